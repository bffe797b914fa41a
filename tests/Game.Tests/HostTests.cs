using System.Runtime.InteropServices;
using Backend.Raylib;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Host;
using Game.Screens;

namespace Game.Tests;

public class LaunchOptionsTests
{
    [Theory]
    [InlineData("", false, null, null, null)]
    [InlineData("--headless --frames 180 --screenshot out/a.png", true, 180L, "out/a.png", null)]
    [InlineData("--scene HomePage --frames 5", false, 5L, null, "HomePage")]
    public void ParsesTheOptions(string line, bool headless, long? frames, string? shot, string? scene)
    {
        var o = LaunchOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal((headless, frames, shot, scene), (o!.Headless, o.Frames, o.Screenshot, o.Scene));
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames -3")]
    [InlineData("--frames ten")]
    [InlineData("--screenshot")]
    [InlineData("--screenshot --headless")]
    [InlineData("--scene")]
    [InlineData("--record-code-profiles")]
    [InlineData("--record-code-profiles --headless")]
    [InlineData("--fullscreen")]
    public void RejectsWhatItDoesNotUnderstand(string line)
    {
        Assert.Null(LaunchOptions.Parse(line.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Theory]
    [InlineData(false, null, null, true)]
    [InlineData(false, "", "", true)]
    [InlineData(false, ":99", null, false)]
    [InlineData(false, null, "wayland-0", false)]
    [InlineData(true, null, null, false)]
    public void MissingDisplayIsAProblemUnlessHeadless(bool headless, string? display, string? wayland, bool problem)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var msg = LaunchOptions.DisplayProblem(new LaunchOptions { Headless = headless }, k => env.GetValueOrDefault(k));
        Assert.Equal(problem, msg != null);
        if (msg != null)
        {
            Assert.Contains("DISPLAY", msg);
            Assert.Contains("xvfb-run", msg);
            Assert.Contains("--headless", msg);
        }
    }

    [Fact]
    public void WithoutADisplayTheGameExitsWithStatusTwo()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var err = Console.Error;
        var sink = new StringWriter();
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            Console.SetError(sink);
            Assert.Equal(2, Program.Main(new[] { "--frames", "1" }));
        }
        finally
        {
            Console.SetError(err);
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
        Assert.Contains("xvfb-run", sink.ToString());
        Assert.DoesNotContain("   at ", sink.ToString());
    }

    /// <summary>Runs the game's entry point headless, catching what it writes to standard error.</summary>
    private static (int status, string error) RunMain(params string[] args)
    {
        var err = Console.Error;
        var sink = new StringWriter();
        try
        {
            Console.SetError(sink);
            JitProfiles.Allowed = false; // the test process records no code profiles in the data folder
            return (Program.Main(args), sink.ToString());
        }
        finally
        {
            JitProfiles.Allowed = true;
            Console.SetError(err);
            Game.Desktop.DesktopOptions.Configure(Array.Empty<string>());
        }
    }

    [Theory]
    [InlineData("--ad-id 99999999999=1", "--ad-id")]
    [InlineData("--permission 5", "--permission")]
    [InlineData("--ads-thread 7", "--ads-thread")]
    [InlineData("--scene LoadingPage", "LoadingPage")]
    [InlineData("--scene Nowhere", "Nowhere")]
    [InlineData("--screenshot {dir}", "folder")]
    [InlineData("--screenshot {dir}/missing/shot.png", "does not exist")]
    [InlineData("--screenshot {file}/shot.png", "does not exist")]
    public void AMistakeInAnOption_IsAClearMessageAndStatusTwo_BeforeTheRun(string line, string said)
    {
        var dir = Directory.CreateTempSubdirectory("options-").FullName;
        try
        {
            var file = Path.Combine(dir, "plain.txt");
            File.WriteAllText(file, "");
            var args = ("--headless --frames 100000 " + line.Replace("{dir}", dir).Replace("{file}", file)).Split(' ');
            var (status, error) = RunMain(args);
            Assert.Equal(2, status);
            Assert.Contains(said, error);
            Assert.DoesNotContain("   at ", error);
            Assert.Equal(new[] { file }, Directory.GetFileSystemEntries(dir));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheSceneList_OffersOnlyScenesThatStartOnTheirOwn()
    {
        var (_, error) = RunMain("--headless", "--scene", "Nowhere");
        Assert.Contains("HomePage", error);
        Assert.DoesNotContain("LoadingPage", error);
    }
}

public class UrlOpenerTests
{
    [Theory]
    [InlineData("https://example.org/privacy", "https://example.org/privacy")]
    [InlineData("http://example.org", "http://example.org/")]
    [InlineData("mailto:help@example.org", "mailto:help@example.org")]
    [InlineData("  https://example.org/a b ", "https://example.org/a%20b")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--help", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("example.org", null)]
    [InlineData("", null)]
    [InlineData("http:///nohost", null)]
    public void OnlyWebAndMailAddressesAreOpened(string url, string? opened)
        => Assert.Equal(opened, UrlOpener.Normalize(url));
}

public class LetterboxTests
{
    [Theory]
    // window w, h → scale, offsets
    [InlineData(768, 1136, 1f, 0f, 0f)]
    [InlineData(384, 568, 0.5f, 0f, 0f)]
    [InlineData(1000, 1136, 1f, 116f, 0f)]
    [InlineData(768, 1336, 1f, 0f, 100f)]
    public void PictureIsScaledToFitAndCentred(int w, int h, float scale, float ox, float oy)
        => Assert.Equal(new Letterbox(scale, ox, oy), Letterbox.Fit(w, h, 768, 1136));

    [Theory]
    [InlineData(116f, 0f, 0f, 1136f)]          // top-left of the picture
    [InlineData(500f, 568f, 384f, 568f)]       // centre
    [InlineData(884f, 1136f, 768f, 0f)]        // bottom-right
    public void WindowPointsMapBackToScreenPixelsWithYUp(float wx, float wy, float sx, float sy)
    {
        var box = Letterbox.Fit(1000, 1136, 768, 1136);
        Assert.Equal(new Vector2(sx, sy), box.WindowToScreen(wx, wy, 1136));
    }
}

public class StartSceneTests
{
    [Fact]
    public void LaunchSceneIsBuildIndexZeroAndDrawsItsObjects()
    {
        using var host = new TestHost();
        host.Runtime.Resources.RootFolder = Path.Combine(host.DataFolder, "Resources");
        Assert.True(Program.Start(host.Runtime, new LaunchOptions()));
        host.Step(3);

        Assert.Equal(Game.Screens.LaunchScene.Name, host.Runtime.Scenes.ActiveScene.name);
        Assert.Equal(0, host.Runtime.Scenes.ActiveScene.buildIndex);
        Assert.Equal(new Vector3(0, 0, -10), Camera.main!.transform.position);
        Assert.Equal("bg", host.DrawnNames[0]);
        Assert.Empty(host.Errors);
    }

    [Theory]
    [InlineData("MapPage")]
    [InlineData("HomePage")]
    [InlineData("StoryPage")]
    [InlineData("Level6")]
    public void ASceneStartedDirectlyHasTheLaunchServicesAndLogsNoError(string scene)
    {
        using var host = new TestHost();
        host.Runtime.Resources.RootFolder = Path.Combine(host.DataFolder, "Resources");
        Assert.True(Program.Start(host.Runtime, new LaunchOptions { Scene = scene }));
        host.Step(30);

        Assert.Equal(scene, host.Runtime.Scenes.ActiveScene.name);
        foreach (var name in new[] { "[AudioManager]", GlobalManager.ObjectName, AdsManager.ObjectName, PluginManager.ObjectName })
            Assert.NotNull(GameObject.Find(name));
        Assert.Single(Engine.Object.FindObjectsOfType<GlobalManager>());
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void UnknownStartSceneIsRefused()
    {
        using var host = new TestHost();
        var err = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.False(Program.Start(host.Runtime, new LaunchOptions { Scene = "NoSuchScene" })); }
        finally { Console.SetError(err); }
    }
}

/// <summary>The scenes the game registers.</summary>
public class SceneRegistryTests
{
    [Fact]
    public void EveryRegisteredSceneHasABuildIndexOfItsOwn()
    {
        using var host = new Engine.Testing.TestHost();
        Game.Content.GameContent.RegisterAll(host.Runtime);
        Assert.False(host.Logged("was taken by"), "two scenes share a build index");
        Assert.Contains(host.Runtime.Scenes.Definitions, d => d.Name == "PaintSandbox");
        Assert.Contains(host.Runtime.Scenes.Definitions, d => d.Name == "ToolStepsSandbox");
    }
}

public class CollectorMemoryTests
{
    // Frame by frame: idle frames before it, bytes allocated before it, whether the collector ran on its own before
    // it, the memory committed beyond the heap after a collection, and whether the frame should begin with a young
    // collection and give the free memory back.
    [Fact]
    public void FramesCollectOnlyOnceEnoughWasAllocatedAndGiveBackLargeSlackAtMostOnceASecond()
    {
        const long mb = 1024 * 1024;
        var frames = new (int idle, long allocate, bool collectorRan, long slack, bool collects, bool givesBack)[]
        {
            (0, 0, false, 0, false, false),
            (0, mb, false, 0, false, false),
            (0, mb, false, 0, true, false),            // 2 MB since the start
            (0, 0, false, 0, false, false),            // counted again from the collection
            (0, mb + mb / 2, false, 0, false, false),
            (0, mb, true, 0, false, false),            // the collector ran by itself: counted from there
            (0, mb, false, 0, false, false),
            (0, mb, false, 4 * mb, true, true),        // the young collection left 4 MB committed beyond the heap
            (0, 0, true, 4 * mb, false, false),        // again, but the last give-back was a frame ago
            (0, 0, false, 4 * mb, false, false),       // no collection: the slack is not looked at
            (ProcessMemory.FramesBetweenGiveBacks, 0, true, 4 * mb, false, true),
            (ProcessMemory.FramesBetweenGiveBacks, 0, true, 2 * mb, false, false), // under the limit
            (0, 2 * mb, false, 3 * mb, true, false),   // at the limit: kept
        };
        using var host = new TestHost();
        long allocated = 0, slack = 0;
        int collections = 0, young = 0, givenBack = 0;
        ProcessMemory.KeepCollectorMemorySmall(host.Runtime, () => allocated, () => collections,
            () => { young++; collections++; }, () => slack, () => { givenBack++; collections++; slack = 0; }, delayFrames: 0);
        for (int i = 0; i < frames.Length; i++)
        {
            var (idle, allocate, collectorRan, left, collects, givesBack) = frames[i];
            host.Step(idle);
            allocated += allocate;
            if (collectorRan) collections++;
            slack = left;
            int youngBefore = young, givenBefore = givenBack;
            host.Step(1);
            Assert.True(collects == (young > youngBefore), $"frame {i}: expected {(collects ? "a" : "no")} young collection");
            Assert.True(givesBack == (givenBack > givenBefore), $"frame {i}: expected {(givesBack ? "a" : "no")} give-back");
        }
    }

    /// <summary>
    /// A due give-back waits a few frames (the frame after a step let its pictures go is often the next page's heaviest),
    /// and does not happen when a collection meanwhile took the memory.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ADueGiveBackWaitsAFewFramesAndIsDroppedWhenACollectionTookTheMemory(bool collectorTakesIt, bool givesBack)
    {
        const long mb = 1024 * 1024;
        using var host = new TestHost();
        long allocated = 0, slack = 0;
        int collections = 0, givenBack = 0;
        ProcessMemory.KeepCollectorMemorySmall(host.Runtime, () => allocated, () => collections,
            () => collections++, () => slack, () => { givenBack++; collections++; slack = 0; });
        host.Step(ProcessMemory.FramesBetweenGiveBacks);
        allocated += 2 * mb;
        slack = 4 * mb;
        host.Step(1); // a young collection finds the slack: the give-back is due
        Assert.Equal(0, givenBack);
        host.Step(ProcessMemory.GiveBackDelayFrames - 1);
        Assert.Equal(0, givenBack);
        if (collectorTakesIt) { collections++; slack = mb; }
        host.Step(1);
        Assert.Equal(givesBack ? 1 : 0, givenBack);
        host.Step(ProcessMemory.FramesBetweenGiveBacks);
        Assert.Equal(givesBack ? 1 : 0, givenBack);
    }

    /// <summary>
    /// A give-back a page asks for comes after the delay with nothing counted as reclaimable, once; a full collection
    /// meanwhile takes it; asked for soon after a give-back, it waits for the spacing.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void AGiveBackAskedForComesAfterTheDelay_UnlessAFullCollectionTookIt(bool collectorTakesIt, bool justGaveBack, bool givesBack)
    {
        const long mb = 1024 * 1024;
        using var host = new TestHost();
        long allocated = 0, slack = 0, asked = 0;
        int collections = 0, fulls = 0, givenBack = 0;
        ProcessMemory.KeepCollectorMemorySmall(host.Runtime, () => allocated, () => collections,
            () => collections++, () => slack, () => { givenBack++; collections++; fulls++; slack = 0; }, () => asked, () => fulls);
        host.Step(ProcessMemory.FramesBetweenGiveBacks);
        if (justGaveBack)
        {
            allocated += 2 * mb;
            slack = 4 * mb;
            host.Step(ProcessMemory.GiveBackDelayFrames + 1);
            Assert.Equal(1, givenBack);
            givenBack = 0;
        }
        asked++;
        host.Step(1);
        // Due the delay after the ask, or the spacing after the last give-back (which came 1 frame before the ask).
        host.Step(justGaveBack ? ProcessMemory.FramesBetweenGiveBacks - 2 : ProcessMemory.GiveBackDelayFrames - 1);
        Assert.Equal(0, givenBack);
        if (collectorTakesIt) { fulls++; collections++; }
        host.Step(1);
        Assert.Equal(givesBack ? 1 : 0, givenBack);
        host.Step(2 * ProcessMemory.FramesBetweenGiveBacks);
        Assert.Equal(givesBack ? 1 : 0, givenBack);
    }
}

public class NativeMemoryTests
{
    // Every other block of 64 KiB freed leaves holes between blocks in use, which malloc keeps by itself.
    [Fact]
    public void FreePagesBetweenBlocksInUseGoBackToTheSystem()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int blocks = 512, size = 64 * 1024;
        var held = new IntPtr[blocks];
        try
        {
            for (int i = 0; i < blocks; i++)
            {
                held[i] = Marshal.AllocHGlobal(size);
                for (int at = 0; at < size; at += Environment.SystemPageSize) Marshal.WriteByte(held[i], at, 1);
            }
            for (int i = 0; i < blocks; i += 2) { Marshal.FreeHGlobal(held[i]); held[i] = IntPtr.Zero; }
            long before = Environment.WorkingSet;
            ProcessMemory.GiveBackNative();
            long freed = before - Environment.WorkingSet;
            // 16 MiB were freed; other tests run alongside, so half of it must show.
            Assert.True(freed >= blocks / 2 * size / 2, $"{freed >> 10} KiB given back");
        }
        finally
        {
            foreach (var p in held) if (p != IntPtr.Zero) Marshal.FreeHGlobal(p);
        }
    }

    [Fact]
    public void FramesGiveTheNativeMemoryBackEveryFewSeconds()
    {
        using var host = new TestHost();
        int given = 0;
        ProcessMemory.KeepNativeMemorySmall(host.Runtime, () => given++);
        host.Step(1);
        Assert.Equal(0, given);
        host.Step(ProcessMemory.FramesBetweenNativeGiveBacks * 3);
        Assert.Equal(3, given);
    }
}

public class JitProfilesTests
{
    [Theory]
    [InlineData("Level1", true)]
    [InlineData("MapPage", true)]
    [InlineData("", false)]
    [InlineData("../settings", false)]
    [InlineData("Level 1", false)]
    [InlineData("Map/Page", false)]
    public void OnlyPlainSceneNamesBecomeFileNames(string scene, bool plain) => Assert.Equal(plain, JitProfiles.IsPlainName(scene));

    /// <summary>A data folder takes the profiles the build recorded unless its own were recorded by this build.</summary>
    [Theory]
    [InlineData(null, true)]      // a first start: none of its own
    [InlineData("another", true)] // recorded by another build: its profiles would name code that is not there
    [InlineData("this", false)]   // recorded by this build: kept
    public void ADataFolderTakesTheShippedProfilesUnlessItsOwnAreOfThisBuild(string? stamp, bool takesShipped)
    {
        var root = Path.Combine(Path.GetTempPath(), "jit-shipped-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "data");
        var shipped = Path.Combine(root, "shipped");
        try
        {
            Directory.CreateDirectory(folder);
            Directory.CreateDirectory(shipped);
            File.WriteAllText(Path.Combine(shipped, "start.jitprofile"), "shipped start");
            File.WriteAllText(Path.Combine(shipped, "MapPage.jitprofile"), "shipped map");
            File.WriteAllText(Path.Combine(folder, "start.jitprofile"), "own start");
            File.WriteAllText(Path.Combine(folder, "Level9.jitprofile"), "own level");
            File.WriteAllText(Path.Combine(folder, "settings.json"), "{}");
            if (stamp != null) File.WriteAllText(Path.Combine(folder, JitProfiles.StampName), stamp);

            JitProfiles.TakeShipped(folder, shipped, "this");

            var profiles = Directory.GetFiles(folder, "*.jitprofile").Select(f => Path.GetFileName(f) + "=" + File.ReadAllText(f)).Order().ToArray();
            Assert.Equal(takesShipped ? new[] { "MapPage.jitprofile=shipped map", "start.jitprofile=shipped start" }
                                      : new[] { "Level9.jitprofile=own level", "start.jitprofile=own start" }, profiles);
            Assert.Equal("this", File.ReadAllText(Path.Combine(folder, JitProfiles.StampName)));
            Assert.True(File.Exists(Path.Combine(folder, "settings.json")));

            // With nothing shipped (a build that recorded none), another build's profiles still go.
            File.WriteAllText(Path.Combine(folder, JitProfiles.StampName), "another");
            JitProfiles.TakeShipped(folder, Path.Combine(root, "none"), "this");
            Assert.Empty(Directory.GetFiles(folder, "*.jitprofile"));
        }
        finally { try { Directory.Delete(root, recursive: true); } catch (IOException) { } }
    }

    /// <summary>The build's recording: the game headless from its launch scene through every visit, one profile each.</summary>
    [Fact]
    public async Task RecordingWritesAProfileForTheStartAndEachSceneVisited()
    {
        var folder = Path.Combine(Path.GetTempPath(), "jit-record-" + Guid.NewGuid().ToString("N"));
        try
        {
            await RunTheGame($"--ads-fill never --record-code-profiles \"{folder}\"", dataHome: null);
            var expected = JitProfiles.Visits.Prepend(HomePageScene.Name).Prepend("start").Distinct().Select(part => part + ".jitprofile").Order();
            Assert.Equal(expected, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.All(Directory.GetFiles(folder), f => Assert.True(new FileInfo(f).Length > 0, f));
        }
        finally { try { Directory.Delete(folder, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// The game started headless in a process of its own: the start's profile and the home page's (the launch asks for
    /// it at once) are written in the data folder, and a second start that plays them back still runs.
    /// </summary>
    [Fact]
    public async Task AGameStartWritesTheProfilesOfTheStartAndOfTheSceneItChangesTo()
    {
        var data = Path.Combine(Path.GetTempPath(), "jit-profiles-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (int run = 0; run < 2; run++)
            {
                await RunTheGame("--headless --frames 30", dataHome: data);
            }
            var folder = Path.Combine(data, "sweet-makeup", JitProfiles.FolderName);
            foreach (var part in new[] { "start", "HomePage" })
            {
                var file = Path.Combine(folder, part + ".jitprofile");
                Assert.True(File.Exists(file) && new FileInfo(file).Length > 0, $"no profile {file}");
            }
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
    }

    /// <summary>
    /// Runs the game's assembly beside the tests in a process of its own, with the tests' dependencies (their native
    /// libraries), and <paramref name="dataHome"/> as its data root when given; fails unless it ends well within 2 min.
    /// </summary>
    private static async Task RunTheGame(string args, string? dataHome)
    {
        var dir = AppContext.BaseDirectory;
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet",
            $"exec --depsfile \"{Path.Combine(dir, "Game.Tests.deps.json")}\" --runtimeconfig \"{Path.Combine(dir, "SweetMakeup.runtimeconfig.json")}\" \"{typeof(Program).Assembly.Location}\" {args}")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (dataHome != null) psi.Environment["XDG_DATA_HOME"] = dataHome;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        await p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), $"the game ({args}) did not end");
        Assert.True(p.ExitCode == 0, await error);
    }
}
