/*
 * Loads a scene that tries to override a field of a shared data asset, and checks that the load
 * fails and the asset keeps its value.
 */
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests;

public sealed class TestProfile { public float speed; }

public sealed class TestLamp : ScriptComponent { public TestProfile? profile; }

public class SharedAssetOverrideTests
{
    [Fact]
    public void Overriding_fields_of_a_shared_data_asset_is_refused_and_the_asset_stays_as_its_file_says()
    {
        using var host = new HeadlessHost(new EngineOptions { ContentRoot = SceneFixtures.ContentRoot });
        host.Engine.Types.RegisterComponent<TestLamp>();
        host.Engine.Types.RegisterData<TestProfile>();
        var op = host.LoadSceneFile("shared/OverrideShared.scene.json");
        Assert.NotNull(op.Error);
        Assert.Contains("shared/Profile.profile.json", op.Error);
        Assert.Contains("shared asset", op.Error);
        // The field's default is 0, so 1 shows the value came from the asset's file and survived
        // the refused override.
        Assert.Equal(1f, host.Engine.Assets.Load<TestProfile>("shared/Profile.profile.json").speed);
    }
}
