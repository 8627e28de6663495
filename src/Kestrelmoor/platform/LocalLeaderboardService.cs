/*
 * Answers sign-ins and score reports through the service pump after a set latency, so callers get
 * the result in a callback and never inside their own call. Whether a request succeeds is decided
 * when the answer is delivered, from the fail switches, the network state and, for scores, the
 * sign-in. The best score per id lives in one dictionary, loaded in the constructor and written
 * out whole when a report improves it. The leaderboard screen is drawn from that dictionary
 * together with the configured boards.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Platform;

/// <summary>
/// A local leaderboard and sign-in service: a welcome toast on sign-in, best scores per leaderboard kept
/// in leaderboards.json beside the key table (they survive restarts), and its own leaderboard screen.
/// </summary>
public sealed class LocalLeaderboardService : ILeaderboardService
{
    public const string FileName = "leaderboards.json";

    readonly ServicePump pump;
    readonly IAppServices app;
    readonly LeaderboardSettings boards;
    /// <summary>
    /// Null when no data directory was given; Read and Save then leave the disk alone and scores
    /// last only as long as this object.
    /// </summary>
    readonly string? file;
    readonly Dictionary<string, long> best;
    GameObject? screen, toast;

    public LocalLeaderboardService(ServicePump pump, StandInSettings settings, LeaderboardSettings boards, IAppServices app, string? dataDir)
    {
        this.pump = pump;
        this.app = app;
        this.boards = boards;
        SignInFails = settings.SignInFail;
        SubmitFails = settings.SubmitFail;
        Latency = settings.ServiceLatency;
        file = dataDir is null ? null : Path.Combine(dataDir, FileName);
        // Read uses the path, so it has to come after file is set.
        best = Read();
    }

    /// <summary>
    /// Both switches are read when an answer is delivered, so flipping one also affects requests
    /// already waiting.
    /// </summary>
    public bool SignInFails { get; set; }
    public bool SubmitFails { get; set; }
    /// <summary>
    /// Seconds, read when a request is queued; a change leaves waiting answers at their old time.
    /// </summary>
    public float Latency { get; set; }
    public bool Activated { get; private set; }
    public bool DebugLog { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public int AuthenticationRequests { get; private set; }
    public IReadOnlyDictionary<string, long> BestScores => best;
    /// <summary>
    /// Holds the reports in the order they were made, including those that are later refused.
    /// </summary>
    public List<(string id, long score)> Reports { get; } = new();
    public bool IsScreenShowing => EngineObject.IsAlive(screen);

    public void Activate(bool debugLog)
    {
        Activated = true;
        DebugLog = debugLog;
    }

    public void Authenticate(Action<bool> onDone)
    {
        AuthenticationRequests++;
        pump.After(Latency, () =>
        {
            // Losing the network during the wait fails the sign-in, and a failed attempt also ends
            // an earlier successful one.
            var ok = !SignInFails && app.Reachability != NetworkReachability.NotReachable;
            IsAuthenticated = ok;
            if (ok) ShowToast();
            if (DebugLog) Log.Debug($"Leaderboard sign-in {(ok ? "succeeded" : "failed")}");
            onDone(ok);
        });
    }

    public ILeaderboard CreateLeaderboard() => new Handle();

    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        Reports.Add((leaderboardId, score));
        pump.After(Latency, () =>
        {
            // Sign-in is tested here and not at the call, so a report made just after Authenticate
            // can succeed: with equal latency the sign-in is delivered first.
            var ok = IsAuthenticated && !SubmitFails && !string.IsNullOrEmpty(leaderboardId) && app.Reachability != NetworkReachability.NotReachable;
            // The first score for an id is kept whatever its value, later ones only if strictly
            // higher. With 500 stored, 400 and 500 change nothing yet still answer true, while 620
            // is stored and saved.
            if (ok && (!best.TryGetValue(leaderboardId, out var old) || score > old))
            {
                best[leaderboardId] = score;
                Save();
            }
            onDone(ok);
        });
    }

    public void ShowLeaderboardUI()
    {
        // An open screen is left as it is. Its rows were filled when it was built, so newer scores
        // appear only after closing and reopening.
        if (IsScreenShowing) return;
        BuildScreen();
    }

    public void CloseLeaderboardUI()
    {
        if (EngineObject.IsAlive(screen)) EngineObject.Destroy(screen);
        screen = null;
    }

    sealed class Handle : ILeaderboard
    {
        public string id { get; set; } = "";
    }

    /// <summary>
    /// The constructor relies on getting a dictionary back, so no path, no text, a JSON null and
    /// the caught read errors all end in an empty one.
    /// </summary>
    Dictionary<string, long> Read()
    {
        if (file is null) return new Dictionary<string, long>(StringComparer.Ordinal);
        try
        {
            var text = SafeFile.ReadText(file, JsonFields.MaxFileBytes);
            if (text is null) return new Dictionary<string, long>(StringComparer.Ordinal);
            // Copied so that ids are compared with the ordinal comparer named here, whatever
            // dictionary the deserializer made.
            return new Dictionary<string, long>(JsonSerializer.Deserialize<Dictionary<string, long>>(text) ?? new(), StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"Leaderboard scores in {file} could not be read ({e.Message}); starting empty.");
            return new Dictionary<string, long>(StringComparer.Ordinal);
        }
    }

    void Save()
    {
        if (file is null) return;
        try
        {
            // Sorting by id gives the same bytes for the same scores, whatever order they arrived
            // in.
            SafeFile.WriteAtomic(file, JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, long>(best, StringComparer.Ordinal)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The score stays in memory, and since the whole table is written each time, the next
            // successful save includes it.
            Log.Warning($"Leaderboard scores not saved: {e.Message}");
        }
    }

    /// <summary>
    /// A board without a title is shown under its raw id.
    /// </summary>
    string TitleOf(string id) => boards.Titles.TryGetValue(id, out var t) ? t : id;

    void ShowToast()
    {
        // Signing in again while the toast is up neither adds a second one nor keeps the first up
        // longer.
        if (EngineObject.IsAlive(toast)) return;
        var canvas = ServiceOverlay.DialogCanvas;
        // Top left under the menu's counters, clear of the title and the side buttons.
        var panel = UIFactory.Panel(canvas, "SignInToast", UIFactory.TopLeft, new Vector2(24, 184), new Vector2(360, 60), ServiceOverlay.Card, 30);
        panel.raycastTarget = false;
        toast = panel.gameObject;
        var dot = UIFactory.Panel(toast, "Avatar", UIFactory.Left, new Vector2(12, 0), new Vector2(44, 44), ServiceOverlay.Good, 22);
        dot.raycastTarget = false;
        UIFactory.Label(toast, "Text", "Signed in as Rider", UIFactory.Center, new Vector2(24, 0), new Vector2(290, 60), 22, Color.white);
        // The timer holds this very toast and not the field, so it cannot remove one shown later.
        var shown = toast;
        pump.After(2.5f, () =>
        {
            if (EngineObject.IsAlive(shown)) EngineObject.Destroy(shown);
        });
    }

    void BuildScreen()
    {
        var canvas = ServiceOverlay.DialogCanvas;
        screen = UIFactory.Backdrop(canvas, "LeaderboardOverlay", ServiceOverlay.Dim).gameObject;
        var ids = new List<string>();
        // Configured boards come first, even without a score, then the other ids that have one;
        // empty and repeated ids are skipped. With boards a and b and scores for b and c, the rows
        // are a, b, c.
        foreach (var id in new[] { boards.HighScore, boards.LevelFame }.Concat(best.Keys))
            if (!string.IsNullOrEmpty(id) && !ids.Contains(id)) ids.Add(id);
        var rows = Math.Min(ids.Count, 5);
        // Each row adds 84 to the height, and room for one is kept when there are none: three rows
        // give 240 + 252 = 492.
        var card = UIFactory.Panel(screen, "LeaderboardCard", UIFactory.Center, Vector2.Zero, new Vector2(720, 240 + Math.Max(1, rows) * 84), ServiceOverlay.Card, 26).gameObject;
        UIFactory.Label(card, "LeaderboardTitle", "Leaderboards", UIFactory.Top, new Vector2(0, 28), new Vector2(640, 50), 40, Color.white, bold: true);
        UIFactory.Label(card, "LeaderboardPlayer", IsAuthenticated ? "Rider · your best scores" : "Not signed in · scores are not being recorded",
            UIFactory.Top, new Vector2(0, 84), new Vector2(640, 30), 22, IsAuthenticated ? ServiceOverlay.Muted : ServiceOverlay.Accent);

        for (var i = 0; i < rows; i++)
        {
            // Rows are 72 high in steps of 84, which leaves 12 between them; the third sits at 136
            // + 168 = 304.
            var row = UIFactory.Panel(card, $"LeaderboardRow{i + 1}", UIFactory.Top, new Vector2(0, 136 + i * 84), new Vector2(640, 72), new Color(1, 1, 1, 0.07f), 16).gameObject;
            row.GetComponent<Image>()!.raycastTarget = false;
            var rank = UIFactory.Panel(row, "Rank", UIFactory.Left, new Vector2(14, 0), new Vector2(48, 48), ServiceOverlay.Accent, 24);
            rank.raycastTarget = false;
            // The number is the row's place in the list, not a standing against other scores.
            UIFactory.Label(rank.gameObject, "Text", (i + 1).ToString(CultureInfo.InvariantCulture), UIFactory.Center, Vector2.Zero, new Vector2(48, 48), 24, Color.white, bold: true);
            var name = UIFactory.Label(row, "Name", TitleOf(ids[i]), UIFactory.Left, new Vector2(80, 0), new Vector2(360, 60), 26, Color.white, TextAnchor.MiddleLeft, bold: true);
            name.rectTransform.pivot = new Vector2(0, 0.5f);
            // The invariant culture prints 12500 as 12,500 whatever the machine's own format.
            var score = best.TryGetValue(ids[i], out var s) ? s.ToString("N0", CultureInfo.InvariantCulture) : "no score";
            var value = UIFactory.Label(row, "Score", score, UIFactory.Right, new Vector2(-20, 0), new Vector2(200, 60), best.ContainsKey(ids[i]) ? 30 : 22, best.ContainsKey(ids[i]) ? ServiceOverlay.Accent : ServiceOverlay.Muted, TextAnchor.MiddleRight, bold: true);
            value.rectTransform.pivot = new Vector2(1, 0.5f);
        }
        var closeButton = UIFactory.Button(card, "LeaderboardCloseButton", "Close", UIFactory.Bottom, new Vector2(0, -28), new Vector2(260, 64));
        KeyShortcut.Add(closeButton, "Back");
        closeButton.onClick.AddListener(CloseLeaderboardUI);
    }
}
