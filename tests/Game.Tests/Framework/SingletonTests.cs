/*
 * Tests the two single-instance bases: SingletonComponent, which is found in a running scene, and
 * SingletonAsset, which is read from the resources folder or made with default values. The
 * component tests build a scene through Start and read the static Instance and Exists together
 * with the captured warnings; Dispose shuts the scenes down so that no instance is left for the
 * next test. The asset tests redirect Resources.Root and reset the static instances both before
 * and after, since a record once loaded would otherwise outlive its test.
 */
using Corvane;
using Quorbit.Engine;

namespace Quorbit.Game.Tests.Framework;

public sealed class SingletonTests : IDisposable
{
    public sealed class Service : SingletonComponent<Service>
    {
        /// <summary>
        /// Counted after the base hook, so it shows whether a component goes on with its own set-up
        /// even when its registration is refused.
        /// </summary>
        public int OwnSetUps;
        protected override void OnCreated()
        {
            base.OnCreated();
            OwnSetUps++;
        }
    }

    /// <summary>Reaches the service from its own creation hook, which runs first in tree order.</summary>
    sealed class EarlyCaller : Component
    {
        public Service? Seen;
        public bool ExistedBefore;
        protected override void OnCreated()
        {
            // Asked before Instance, so that the search Instance makes can't influence the answer.
            ExistedBefore = Service.Exists();
            Seen = Service.Instance;
        }
    }

    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly List<Scene> scenes = new();

    public void Dispose()
    {
        foreach (var s in scenes) s.Shutdown();
        log.Dispose();
    }

    /// <summary>
    /// The builders run in the order given, which fixes the tree order and with it the order of the
    /// creation hooks.
    /// </summary>
    Scene Start(params Action<Scene>[] build)
    {
        var scene = new Scene();
        foreach (var b in build) b(scene);
        scenes.Add(scene);
        new HeadlessHost(scene).Start();
        return scene;
    }

    IEnumerable<string> Warnings => log.Sink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message);

    [Fact]
    public void InstanceBeforeTheCreationHookFindsTheSceneComponentAndItsOwnRegistrationIsSilent()
    {
        EarlyCaller caller = null!;
        Service service = null!;
        Start(s => caller = s.CreateObject("caller").AddComponent<EarlyCaller>(),
              s => service = s.CreateObject("service").AddComponent<Service>());

        Assert.False(caller.ExistedBefore);
        Assert.Same(service, caller.Seen);
        Assert.Same(service, Service.Instance);
        Assert.True(Service.Exists());
        Assert.Equal(1, service.OwnSetUps);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void ASecondComponentWarnsCarriesOnAndTheFirstStaysTheInstance()
    {
        Service first = null!, second = null!;
        Start(s => first = s.CreateObject("a").AddComponent<Service>(),
              s => second = s.CreateObject("b").AddComponent<Service>());

        Assert.Equal(new[] { "[SingletonComponent] Instance already set for type " + typeof(Service).FullName }, Warnings);
        Assert.Same(first, Service.Instance);
        Assert.Equal(1, second.OwnSetUps);
        // SetInstance answers whether the caller is the instance: false for the second, and true
        // for the first although it is already set.
        Assert.False(second.SetInstance());
        Assert.True(first.SetInstance());
    }

    [Fact]
    public void ADestroyedInstanceCountsAsNone()
    {
        Service first = null!, second = null!;
        var scene = Start(s => first = s.CreateObject("a").AddComponent<Service>(),
                          s => second = s.CreateObject("b").AddComponent<Service>());
        // Drops the duplicate warning logged at start, so the last assertion sees only what
        // follows.
        log.Sink.Clear();

        first.Owner.Destroy();
        new HeadlessHost(scene).Step();
        // Exists does not search: it says no although the second component is alive. Reading
        // Instance then searches and adopts that one.
        Assert.False(Service.Exists());
        Assert.Same(second, Service.Instance);
        Assert.True(second.SetInstance());

        scene.Shutdown();
        Assert.False(Service.Exists());
        Assert.Null(Service.Instance);
        Assert.Equal(new[] { "[SingletonComponent] Returning null instance for component of type " + typeof(Service).FullName + "." }, Warnings);
    }

    [Fact]
    public void AnInactiveComponentIsNotFound()
    {
        // Switched off before the scene starts, so the search has only an inactive component to
        // find and Instance warns once.
        Start(s => { var o = s.CreateObject("off"); o.AddComponent<Service>(); o.SetActive(false); });
        Assert.Null(Service.Instance);
        Assert.Single(Warnings);
    }
}

public sealed class SingletonAssetTests : IDisposable
{
    /// <summary>
    /// Statics of a generic base are separate for each type argument, so this type and
    /// StoredSettings each keep their own instance.
    /// </summary>
    public sealed class DefaultSettings : SingletonAsset<DefaultSettings>
    {
        public int retries = 4;
    }

    public sealed class StoredSettings : SingletonAsset<StoredSettings>
    {
        public int retries = 4;
        public string label = "default";
    }

    readonly CaptureLogSink.CaptureScope log = CaptureLogSink.Begin();
    readonly string oldRoot = Resources.Root;
    readonly string root = Directory.CreateTempSubdirectory("quorbit-assets-").FullName;

    public SingletonAssetTests()
    {
        DefaultSettings.ResetInstance();
        StoredSettings.ResetInstance();
        Resources.Root = root;
    }

    public void Dispose()
    {
        Resources.Root = oldRoot;
        DefaultSettings.ResetInstance();
        StoredSettings.ResetInstance();
        log.Dispose();
        Directory.Delete(root, true);
    }

    [Fact]
    public void WithoutAStoredRecordADefaultOneIsMadeOnceWithTheInfoLine()
    {
        var settings = DefaultSettings.Instance;
        Assert.Equal(4, settings.retries);
        Assert.Same(settings, DefaultSettings.Instance);
        // One line after two reads proves that the second read came from the kept instance.
        Assert.Equal(new[] { (LogLevel.Info, "Creating Resources/DefaultSettings.asset") }, log.Sink.Lines);
    }

    [Fact]
    public void AStoredRecordIsLoadedByTheTypesSimpleName()
    {
        Directory.CreateDirectory(Path.Combine(root, Resources.SettingsFolder));
        // The file is named after the simple type name, without the enclosing class. It leaves out
        // label, which therefore keeps the value from its initialiser.
        File.WriteAllText(Path.Combine(root, Resources.SettingsFolder, "StoredSettings.json"), """{ "retries": 9 }""");

        var settings = StoredSettings.Instance;
        Assert.Equal(9, settings.retries);
        Assert.Equal("default", settings.label);
        Assert.Empty(log.Sink.Lines);
    }
}
