using Engine;
using Engine.Testing;
using Game.Content;
using Game.Tests.Levels;
using Game.Tests.Levels.Level2Tests;

namespace Game.Tests.Content;

/// <summary>
/// Each level played through while a watcher reads what every few frames drew: two different things on screen at
/// once never show one picture, and nothing but the hint hand shows the hint hand's picture.
/// </summary>
public class PropPictureTests
{
    /// <summary>Reads the screen's draws every few frames and keeps each clash of pictures it sees, with the step it was in.</summary>
    private sealed class PictureWatch : Behaviour
    {
        public Func<string> step = () => "";
        public readonly SortedSet<string> clashes = new(StringComparer.Ordinal);
        private static readonly string[] HintPictures = { "UI/hand_drag", "UI/hand_tap" };
        private static readonly string[] HintNames = { BaseGameUIController.HandTipName, BaseGameUIController.HandClickTipName };
        private int _frame;

        protected override void LateUpdate()
        {
            if (++_frame % 4 != 0) return;
            Shoot();
            var shown = new Dictionary<string, (string word, string path)>(StringComparer.Ordinal);
            var hand = new HashSet<string>(StringComparer.Ordinal);
            var props = new List<(string picture, string word, string path)>();
            var screen = new Rect(0, 0, Screen.width, Screen.height);
            foreach (var d in Runtime.Current.Render.LastScreenCommands)
            {
                // Effects (particles) and slivers (streams, crumbs) are not things a child picks out.
                if (PlaceholderArt.PathOf(d.texture) is not { } path || d.color.a < 0.3f || d.source is null or ParticleSystem) continue;
                var b = d.Bounds;
                if (Math.Min(b.width, b.height) < 48 || Math.Max(b.width, b.height) < 64 || !b.Overlaps(screen)) continue;
                var (_, control, thing) = PlaceholderArt.SubjectOf(path);
                if (thing is not { } t || control) continue;
                if (IsHint(d.source.transform) || HintPictures.Contains(path)) hand.Add(t.Picture);
                else props.Add((t.Picture, t.Word, path));
            }
            foreach (var (picture, word, path) in props)
            {
                if (hand.Contains(picture) || HintPictures.Any(h => Pictographs.Match(PlaceholderArt.Words(h))?.Picture == picture))
                    clashes.Add($"{step()}: {path} shows the hint hand's picture {picture}");
                if (shown.TryGetValue(picture, out var other) && !SameThing(other.word, other.path, word, path))
                    clashes.Add($"{step()}: {other.path} and {path} both show {picture}");
                else shown.TryAdd(picture, (word, path));
            }
        }

        /// <summary>One thing, or a part or state of it: the same row, or one path names the other's row ("ice box" and "ice door").</summary>
        private static bool SameThing(string word, string path, string otherWord, string otherPath)
        {
            if (word == otherWord) return true;
            var words = PlaceholderArt.Words(path);
            var others = PlaceholderArt.Words(otherPath);
            return otherWord.Split(' ').All(words.Contains) || word.Split(' ').All(others.Contains);
        }

        private string _shotStep = "";
        private int _shotFrame;

        /// <summary>With PROP_SHOTS naming a folder, a screenshot of each step a second after it began.</summary>
        private void Shoot()
        {
            if (ShotFolder == null) return;
            if (step() != _shotStep) { _shotStep = step(); _shotFrame = _frame; return; }
            if (_frame - _shotFrame != 60) return;
            Directory.CreateDirectory(ShotFolder);
            var name = string.Concat(_shotStep.Select(ch => char.IsLetterOrDigit(ch) ? ch : '_'));
            var file = Path.Combine(ShotFolder, $"{SceneManager.GetActiveScene().name}_{_frame:D5}_{name}");
            Screenshot.Save(Runtime.Current.Graphics, file + ".png");
            // Beside each picture, the placeholder paths it shows, to find which path draws what.
            File.WriteAllLines(file + ".txt", Runtime.Current.Render.LastScreenCommands.Select(d => PlaceholderArt.PathOf(d.texture)).OfType<string>().Distinct());
        }

        private static bool IsHint(Transform t)
        {
            for (var p = t; p != null; p = p.parent)
                if (Array.IndexOf(HintNames, p.name) >= 0) return true;
            return false;
        }
    }

    private static readonly string? ShotFolder = Environment.GetEnvironmentVariable("PROP_SHOTS");

    private static TestHost NewHost() => ShotFolder != null ? new TestHost(new SoftwareGraphicsDevice()) : new TestHost();

    private static PictureWatch Watch(TestHost host, LevelDriver d)
    {
        var go = new GameObject("PictureWatch");
        Engine.Object.DontDestroyOnLoad(go);
        var w = go.AddComponent<PictureWatch>();
        w.step = () => d.Step;
        return w;
    }

    private static void AssertNoClash(PictureWatch w)
        => Assert.True(w.clashes.Count == 0, string.Join("\n", w.clashes));

    [Fact]
    public void Level1()
    {
        using var host = NewHost();
        var d = Level1Tests.OpenFromTheMap(host);
        var w = Watch(host, d);
        Level1Tests.PlayAllSteps(d);
        AssertNoClash(w);
    }

    [Fact]
    public void Level2()
    {
        using var host = NewHost();
        var play = Level2Play.Open(host);
        var w = Watch(host, play.D);
        play.Cake();
        play.Lipstick(2);
        play.Blush(3);
        play.Decorate();
        AssertNoClash(w);
    }

    [Fact]
    public void Level3()
    {
        using var host = NewHost();
        var d = LevelDriver.Open(host, "Level3");
        var w = Watch(host, d);
        new Level3Play(d).PlaySteps();
        AssertNoClash(w);
    }

    [Fact]
    public void Level4()
    {
        using var host = NewHost();
        var d = LevelDriver.Open(host, "Level4");
        var w = Watch(host, d);
        Level4Tests.PlayAllSteps(d);
        AssertNoClash(w);
    }
}
