using System.Text.Json;
using Kestrelmoor.Engine;

namespace Kestrelmoor.Tests.Behavior.Ads;

public class PlatformServiceTests
{
    /// <summary>
    /// The sixth address begins with one that is allowed, so matching on a prefix would open it. It
    /// is refused because the whole string counts.
    /// </summary>
    [Theory]
    [InlineData("https://play.example/dev?id=1", true)]
    [InlineData("https://apps.example/dev/1", true)]
    [InlineData("https://elsewhere.example/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://play.example/dev?id=1; rm -rf ~", false)]
    [InlineData("", false)]
    public void Only_the_game_own_http_addresses_open(string url, bool opened)
    {
        using var s = new ServiceFixture();
        Assert.Equal(opened, s.App.OpenURL(url));
        // A refused address must also stay out of OpenedUrls, so the returned value and the record
        // agree in each case.
        Assert.Equal(opened, s.App.OpenedUrls.Contains(url));
    }

    [Fact]
    public void A_non_http_address_in_the_settings_is_still_refused()
    {
        // Both addresses are on the allowed list given here, so only their scheme can be the
        // reason they are refused.
        var app = new LocalAppServices(RuntimePlatform.Android, false, ["ftp://files.example/", "file:///tmp/x"], launch: false);
        Assert.False(app.OpenURL("ftp://files.example/"));
        Assert.False(app.OpenURL("file:///tmp/x"));
    }

    [Fact]
    public void Quit_asks_the_host_and_reachability_follows_offline()
    {
        using var s = new ServiceFixture(c => c.StandIns.Offline = true);
        Assert.Equal(NetworkReachability.NotReachable, s.App.Reachability);
        // Offline came from the settings at the start. Changing it on the live service must show
        // at once, so Reachability can't be a value fixed at construction.
        s.App.Offline = false;
        Assert.NotEqual(NetworkReachability.NotReachable, s.App.Reachability);
        s.App.Quit();
        Assert.True(s.App.QuitAsked);
    }

    [Fact]
    public void Analytics_appends_one_json_line_per_event()
    {
        using var dir = new TempDir();
        var a = new FileAnalytics(dir.Path);
        a.LogEvent("Level Complete", new Dictionary<string, string> { ["Loaded Level Number "] = "3", ["Scene Name "] = "BikeSelection" });
        // The two events differ only in the level number, so finding "4" in lines[1] proves that
        // the second was appended after the first instead of replacing it.
        a.LogEvent("Level Complete", new Dictionary<string, string> { ["Loaded Level Number "] = "4", ["Scene Name "] = "BikeSelection" });
        var lines = File.ReadAllLines(Path.Combine(dir.Path, FileAnalytics.FileName));
        Assert.Equal(2, lines.Length);
        using var doc = JsonDocument.Parse(lines[1]);
        Assert.Equal("Level Complete", doc.RootElement.GetProperty("name").GetString());
        // The trailing space is part of the key. GetProperty throws if the writer trims it.
        Assert.Equal("4", doc.RootElement.GetProperty("parameters").GetProperty("Loaded Level Number ").GetString());
        Assert.True(DateTime.TryParse(doc.RootElement.GetProperty("time").GetString(), out _));
    }

    [Fact]
    public void Answers_never_arrive_inside_the_asking_call()
    {
        // Zero latency is the hardest case: nothing is left to wait for, yet the callbacks must
        // still be held until a frame runs.
        using var s = new ServiceFixture(c =>
        {
            c.StandIns.AdLatency = 0;
            c.StandIns.InitLatency = 0;
            c.StandIns.ConsentLatency = 0;
        });
        s.F.Empty();
        var answers = 0;
        s.Ads.Initialize(() => answers++);
        s.Ads.LoadInterstitial("u", new AdRequest(), (_, _) => answers++);
        s.Consent.Update(new ConsentRequestParameters(), _ => answers++);
        // The three callbacks share one counter. It reads 0 after the calls and 3 after one frame,
        // so each ran once and none ran early.
        Assert.Equal(0, answers);
        s.F.Frame();
        Assert.Equal(3, answers);
    }

    [Fact]
    public void Flaky_fill_is_the_same_every_run()
    {
        // Each run uses a new fixture and records twelve answers as digits, 1 for a null answer
        // and 0 for any other. Equal strings mean the pattern depends neither on chance nor on the
        // run before.
        static string Run()
        {
            using var s = new ServiceFixture(c => c.StandIns.AdFill = "flaky");
            var r = "";
            for (var i = 0; i < 12; i++) r += s.Ads.Answer("u") is null ? "1" : "0";
            return r;
        }
        var first = Run();
        Assert.Equal(first, Run());
        // Without both digits a constant answer would pass the comparison above.
        Assert.Contains('0', first);
        Assert.Contains('1', first);
    }

    [Fact]
    public void The_consent_answer_is_kept_by_the_service_across_launches()
    {
        // The directory outlives both fixtures, which act as two launches on one device. The first
        // is disposed before the second opens.
        using var dir = new TempDir();
        using (var s = new ServiceFixture(dataDir: dir.Path))
        {
            s.F.Empty();
            s.Consent.Update(new ConsentRequestParameters(), _ => { });
            s.F.Run(0.2f);
            Assert.Equal(ConsentStatus.Required, s.Consent.ConsentStatus);
            // The callback fills this in only while frames run, so form is still null straight
            // after LoadForm.
            IConsentForm? form = null;
            s.Consent.LoadForm((f, _) => form = f);
            s.F.Run(0.2f);
            form!.Show(_ => { });
            s.F.Frame();
            Assert.NotNull(ScriptRunner.FindVisible("ConsentAgreeButton"));
            // Declining also ends in Obtained: the status says that an answer was given, not that
            // it was yes.
            s.Consent.ShowingForm!.Answer(false);
            Assert.Equal(ConsentStatus.Obtained, s.Consent.ConsentStatus);
        }
        using (var s = new ServiceFixture(dataDir: dir.Path))
        {
            s.F.Empty();
            s.Consent.Update(new ConsentRequestParameters(), _ => { });
            s.F.Run(0.2f);
            // No form is loaded or shown in this launch, so Obtained has to come from what the
            // first one stored.
            Assert.Equal(ConsentStatus.Obtained, s.Consent.ConsentStatus);
            Assert.False(s.Consent.Answered);
        }
    }

    [Fact]
    public void Game_flags_are_checked()
    {
        // The parse error is discarded and the result taken as non-null, so each line here must
        // parse. Judging the values is left to ValidateFlags, where null means accepted.
        HostOptions Parse(params string[] a) => HostOptions.Parse(a, out _, KestrelmoorGame.Switches, KestrelmoorGame.ValuedFlags)!;
        Assert.Null(KestrelmoorGame.ValidateFlags(Parse("--ad-fill", "flaky", "--consent-fault", "no-form", "--ad-latency", "2.5", "--platform", "ios")));
        // Each refused line carries a single bad value, so a failure points at one flag.
        Assert.NotNull(KestrelmoorGame.ValidateFlags(Parse("--ad-fill", "sometimes")));
        Assert.NotNull(KestrelmoorGame.ValidateFlags(Parse("--ad-latency", "-1")));
        Assert.NotNull(KestrelmoorGame.ValidateFlags(Parse("--platform", "windows")));
    }

    [Fact]
    public void The_settings_file_beside_the_game_holds_every_identifier()
    {
        var s = GameSettings.Load(GameSettings.DefaultPath);
        // Only blank values fail here; the form of an identifier isn't checked.
        foreach (var id in new[]
                 {
                     s.Ads.AppId.Android, s.Ads.AppId.Ios, s.Ads.Android.Banner, s.Ads.Android.Interstitial, s.Ads.Android.Rewarded,
                     s.Ads.Android.AppOpen, s.Ads.Ios.Banner, s.Ads.Ios.AppOpen, s.Leaderboards.HighScore, s.Leaderboards.LevelFame,
                 })
            Assert.False(string.IsNullOrWhiteSpace(id));
        Assert.StartsWith("https://", s.Store.AndroidDeveloperPage);
        Assert.StartsWith("https://", s.Store.IosDeveloperPage);
        Assert.True(s.Ads.ThirdParty);
        Assert.Equal("android", s.StandIns.Platform);
    }
}
