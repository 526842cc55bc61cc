using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Quorbit.Engine;
using Quorbit.Engine.Desktop;

namespace Quorbit.App;

/// <summary>
/// `quorbit render-check --angle DEG --screenshot PATH`: draws one long wall bar turned by an
/// angle about z in front of the game's kind of camera, in the real window. The window tests use
/// it to pin the handedness of the 3D pass: a positive turn must look counter-clockwise. With
/// --backdrop a blue background square hangs between the camera and the bar: the bar must still
/// show in front of it.
/// </summary>
internal static class RenderCheckCommand
{
    public static Command Create()
    {
        var angle = new Option<string>("--angle") { Description = "Turn of the bar about z, in degrees", DefaultValueFactory = _ => "30" };
        var screenshot = new Option<string>("--screenshot") { Description = "PNG file for the last frame", Required = true };
        var frames = new Option<int>("--frames") { Description = "Frames to run", DefaultValueFactory = _ => 10 };
        var backdrop = new Option<bool>("--backdrop") { Description = "Hang a background square in front of the bar" };
        var command = new Command("render-check", "Draw a turned bar and save a screenshot (checks the 3D pass)") { Hidden = true };
        command.Options.Add(angle);
        command.Options.Add(screenshot);
        command.Options.Add(frames);
        command.Options.Add(backdrop);
        command.SetAction(result =>
        {
            if (!float.TryParse(result.GetValue(angle), NumberStyles.Float, CultureInfo.InvariantCulture, out var degrees))
            {
                result.InvocationConfiguration.Error.WriteLine("quorbit: --angle expects a number of degrees");
                return Program.UsageError;
            }
            Log.AddSink(new ConsoleLogSink());
            var host = new DesktopHost(new DesktopOptions
            {
                Width = 540,
                Height = 960,
                Frames = Math.Max(1, result.GetValue(frames)),
                ScreenshotPath = Path.GetFullPath(result.GetValue(screenshot)!),
                Msaa = false,
            });
            return host.Run(Build(degrees, result.GetValue(backdrop)));
        });
        return command;
    }

    internal static Scene Build(float degrees, bool backdrop = false)
    {
        var scene = new Scene("render-check");
        var cameraObj = scene.CreateObject("camera");
        cameraObj.Tag = Camera.MainCameraTag;
        cameraObj.Transform.Position = new Vector3(0, 0, -20);
        var camera = cameraObj.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.ClearColor = Color.Black;
        scene.CreateObject("light").AddComponent<Light>();

        var turning = scene.CreateObject("main-level-obj");
        turning.Transform.LocalEulerAngles = new Vector3(0, 0, degrees);
        var bar = turning.AddChild("bar");
        bar.Transform.LocalScale = new Vector3(8f, 0.8f, 0.8f);
        bar.AddComponent<MeshFilter>().Mesh = Mesh.CreateBox();
        bar.AddComponent<MeshRenderer>().Material = new Material(Color.White) { Unlit = true };
        if (backdrop)
        {
            // Nearer the camera than the bar, and larger than the view: a background draws behind all the same.
            var square = scene.CreateObject("backdrop");
            square.Transform.Position = new Vector3(0, 0, -10);
            square.Transform.LocalScale = new Vector3(30f, 30f, 1f);
            square.AddComponent<MeshFilter>().Mesh = Mesh.CreateQuad();
            square.AddComponent<MeshRenderer>().Material = new Material(new Color(0f, 0f, 1f)) { Unlit = true, Background = true };
        }
        return scene;
    }
}
