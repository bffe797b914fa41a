namespace Engine.Testing;

/// <summary>
/// The errors logged while one test runs (the engine logs what game code throws in a frame or an event and goes on).
/// The test assemblies start it before every test and fail the test when it ends with an error the test did not
/// expect; a test that provokes errors on purpose declares them with <see cref="Expect"/> (or <c>TestHost.ExpectErrors</c>).
/// </summary>
public static class LoggedErrors
{
    private static readonly object s_lock = new();
    private static readonly List<string> s_errors = new();
    private static readonly List<string> s_expected = new();
    private static bool s_anyExpected, s_watching;

    /// <summary>Starts collecting (forgets what an earlier test logged and expected).</summary>
    public static void Begin()
    {
        lock (s_lock)
        {
            s_errors.Clear(); s_expected.Clear(); s_anyExpected = false;
            if (!s_watching) { Debug.LogReceived += Sink; s_watching = true; }
        }
    }

    /// <summary>Stops collecting and returns the errors logged since <see cref="Begin"/> that were not expected.</summary>
    public static IReadOnlyList<string> End()
    {
        lock (s_lock)
        {
            if (s_watching) { Debug.LogReceived -= Sink; s_watching = false; }
            var left = Unexpected();
            s_errors.Clear(); s_expected.Clear(); s_anyExpected = false;
            return left;
        }
    }

    /// <summary>
    /// Errors whose line contains any of <paramref name="fragments"/> are expected in this test;
    /// with none given, every error is.
    /// </summary>
    public static void Expect(params string[] fragments)
    {
        lock (s_lock)
        {
            if (fragments.Length == 0) s_anyExpected = true;
            else s_expected.AddRange(fragments);
        }
    }

    /// <summary>Errors logged so far in this test that were not expected.</summary>
    public static IReadOnlyList<string> Unexpected()
    {
        lock (s_lock)
            return s_anyExpected ? Array.Empty<string>()
                : s_errors.Where(e => !s_expected.Any(f => e.Contains(f, StringComparison.Ordinal))).ToList();
    }

    /// <summary>The message a failing test reports: how many, and the first few lines.</summary>
    public static string Describe(IReadOnlyList<string> errors)
    {
        const int shown = 3;
        var text = string.Join("\n---\n", errors.Take(shown));
        return $"{errors.Count} error(s) logged that the test did not expect (declare provoked ones with ExpectErrors):\n{text}"
            + (errors.Count > shown ? $"\n--- and {errors.Count - shown} more" : "");
    }

    private static void Sink(Debug.Level level, string line)
    {
        if (level != Debug.Level.Error) return;
        lock (s_lock) s_errors.Add(line);
    }
}
