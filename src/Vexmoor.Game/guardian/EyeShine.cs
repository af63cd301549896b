using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game;

/// <summary>
/// Eyes that catch a beam: the emission of the renderers on this object and below it rises from <see cref="dimEmission"/>
/// towards <see cref="litEmission"/> while a spot light (a flashlight) shines on them unblocked, strongest at the centre
/// of the beam and close by. The renderers get their own copies of their materials, so shared materials stay as they are.
/// </summary>
public class EyeShine : ScriptComponent
{
    public Color dimEmission = new(0.25f, 0.05f, 0.02f);
    public Color litEmission = new(3.2f, 1.6f, 0.5f);

    /// <summary>How quickly the shine follows the light, per second.</summary>
    public float response = 12f;

    /// <summary>Layers that hide the eyes from a light.</summary>
    public LayerMask occluders = 1;

    private readonly List<Material> materials = new();
    private float shine;

    /// <summary>0 (dark) to 1 (in the middle of a beam, close).</summary>
    public float Shine => shine;

    protected override void OnStart()
    {
        foreach (var r in Object.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            var own = r.Materials;
            for (int i = 0; i < own.Length; i++)
            {
                if (own[i] is null) continue;
                own[i] = new Material(own[i]!);
                materials.Add(own[i]!);
            }
        }
        Apply();
    }

    protected override void OnLateUpdate()
    {
        float target = Lit();
        float next = MathX.MoveTowards(shine, target, MathF.Max(0f, response) * Time.DeltaTime);
        if (next == shine) return;
        shine = next;
        Apply();
    }

    private float Lit()
    {
        var eye = Object.Position;
        float best = 0f;
        var lights = Engine.Rendering.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var light = lights[i];
            if (light.Type != LightType.Spot || !light.IsActiveAndEnabled || !light.IsLit) continue;
            var d = eye - light.Position;
            float dist = d.Length();
            if (dist < 1e-3f || dist > light.Range) continue;
            float cos = Vector3.Dot(d / dist, light.Direction);
            float half = MathF.Cos(light.SpotAngle * 0.5f * MathX.Deg2Rad);
            if (cos <= half) continue;
            float inBeam = MathX.Clamp01((cos - half) / MathF.Max(1f - half, 1e-3f));
            float near = 1f - dist / light.Range;
            float amount = MathX.Clamp01(inBeam * 1.6f) * near * MathF.Min(1f, light.Intensity);
            if (amount <= best) continue;
            if (Engine.Physics.Raycast(light.Position, d, out _, dist - 0.05f, occluders, QueryTriggers.Ignore)) continue;
            best = amount;
        }
        return best;
    }

    private void Apply()
    {
        var c = Color.Lerp(dimEmission, litEmission, shine);
        for (int i = 0; i < materials.Count; i++) materials[i].EmissionColor = c;
    }
}
