using Corvane;
using Quorbit.Engine;

namespace Quorbit.App;

/// <summary>The game's one scene, composed in code.</summary>
internal static class MainScene
{
    public static Scene Build(AppSettings settings)
    {
        var scene = new Scene("main");
        // Preferences and log lines reach the disk at the end of every frame.
        scene.AddSystem(new PlatformServicesSystem());

        // The save manager comes first, so it exists before anything registers a saveable.
        scene.CreateObject("save-manager").AddComponent<SaveManager>();

        return scene;
    }
}
