using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Game.Tests;

/// <summary>Counts the "Interaction" messages it receives.</summary>
public sealed class UseCounter : ScriptComponent, IInteractable
{
    public int Uses;

    public void Interaction() => Uses++;
}

/// <summary>An item activator that writes the look notifications it hears into a shared log.</summary>
public sealed class LookLog : BoxColliderItemActivator
{
    public List<string> Log = new();

    public override void ShowSubtitle() => Log.Add("show " + Object.Name);

    public override void HideSubtitle() => Log.Add("hide " + Object.Name);
}

/// <summary>A floor and the player (from its template) standing at the origin looking along +Z, with a HUD holding the interaction button.</summary>
internal sealed class PlayerRoom : IDisposable
{
    public PlayerRoom()
    {
        Rig = GameRig.Build(s =>
        {
            var floor = s.CreateObject("Floor");
            floor.Layer = LayerMask.NameToLayer("Ground");
            floor.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        });
        Player = Rig.SpawnPlayer(new Vector3(0f, 0.05f, 0f));
        Ray = Player.Main.Camera!.Object.GetComponent<InteractionRaycaster>()!;

        var hud = Rig.Scene.CreateObject("HUD");
        hud.AddComponent<Canvas>();
        hud.AddComponent<UiRect>();
        var use = Rig.Scene.CreateObject("Use", hud);
        use.AddComponent(new UiRect { SizeDelta = new Vector2(120f, 120f) });
        use.AddComponent<Image>();
        Button = use.AddComponent<Button>();
        Button.OnClick.AddListener(Ray.HandleKeyboardInteraction);
        Ray.interactionButton = Button;
        Rig.StepSeconds(0.3f);
    }

    public GameRig Rig { get; }
    public Player Player { get; }
    public InteractionRaycaster Ray { get; }
    public Button Button { get; }

    public Vector3 Eye => Ray.Object.Position;

    public bool ButtonShown => Button.Object.ActiveSelf;

    /// <summary>A 0.6 m box at eye height straight ahead, its near face <paramref name="distance"/> from the eye.</summary>
    public SceneObject Box(string name, float distance, string layer = "Interaction", float x = 0f)
    {
        var obj = Rig.Scene.CreateObject(name);
        obj.Layer = LayerMask.NameToLayer(layer);
        obj.Position = new Vector3(Eye.X + x, Eye.Y, Eye.Z + distance + 0.3f);
        obj.AddComponent<BoxCollider>().Size = new Vector3(0.6f);
        return obj;
    }

    /// <summary>Steps until the ray's next tick has run (its target or the button changed), at most a tick and a frame.</summary>
    public void UntilTick(Func<bool> changed)
    {
        Rig.StepUntil(changed, 0.25f, "the ray's next tick");
    }

    /// <summary>The button and the key E in the same frame: the tap's release and the key press are read together.</summary>
    public void ButtonAndKeyTogether()
    {
        Rig.Engine.Ui.Layout();
        var centre = Button.GetComponent<UiRect>()!.ScreenBounds.Center;
        Rig.Devices.BeginTouch(77, centre);
        Rig.Step();
        Rig.Devices.EndTouch(77);
        Rig.Devices.PressKey(Key.E);
        Rig.Step();
        Rig.Devices.ReleaseKey(Key.E);
        Rig.Step();
    }

    public void Dispose() => Rig.Dispose();
}
