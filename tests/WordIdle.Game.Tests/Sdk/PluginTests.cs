/*
 * Checks the desktop plug-in through a running SDK: signed posts and their outcomes, the install
 * id, link opening and the consent dialog, and then the consent status and callbacks on the SDK
 * object itself. Both test classes build an SdkRun over a temporary directory and a FakeHttp,
 * bring it up with StartInitialised or Step, and then read the results. Time moves only when a
 * test steps the run, so a post and its answer can be looked at in separate frames. Queues, the
 * application and the reachability check are reached through static members, which is why each
 * class disposes its run after a test.
 */
using QuarlSDK.DataModels;
using WordIdle.Engine;

namespace WordIdle.Game.Tests.Sdk;

using QuarlSDK;
using RequestType = QuarlSDK.DataModels.QuarlRequest.RequestType;

public class DesktopPluginTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeHttp _http = new();
    private readonly DesktopQuarlPlugin _plugin = new();
    private readonly SdkRun _run;
    private readonly List<string> _opened = new();

    public DesktopPluginTests()
    {
        // The factory hands the SDK the same instance the test holds, so events and pending state
        // can be read from _plugin directly.
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => _plugin);
        // Links are collected in a list instead of reaching a browser.
        Application.UrlOpener = _opened.Add;
    }

    public void Dispose()
    {
        // The run goes before the directory, because its files lie in there.
        _run.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void Posts_go_out_with_the_direct_roads_headers_and_a_time_out_and_report_success()
    {
        _run.StartInitialised();
        QuarlBase.SendCustomEvent("hello", (CustomData?)null);
        _run.Step();
        var post = _http.To("/v2/data/event").Single();
        Assert.Equal(["Content-Type", "x-authorization", "x-app-id"], post.Headers.Select(h => h.Key));
        // The signature is taken over the exact body text with the secret, so a body changed after
        // signing would fail here.
        Assert.Equal((Utilities.SignString(post.Body, SdkRun.Secret), "test-app"), (post.Header("x-authorization"), post.Header("x-app-id")));
        Assert.Equal(DesktopQuarlPlugin.DEFAULT_TIMEOUT_SECONDS, post.TimeoutSeconds);
        Assert.Single(RequestQueueSystem.InFlight);

        _run.Step(); // the answer arrives in a later frame
        Assert.Empty(RequestQueueSystem.InFlight);
        Assert.Empty(RequestQueueSystem.failedRequestQueue);
        Assert.True(_run.LogContains("Post Success"));
    }

    /// <summary>
    /// The third row shows that a Success result is not enough: with status 302 the post still
    /// counts as failed.
    /// </summary>
    [Theory]
    [InlineData(WebRequestResult.ProtocolError, 500)]
    [InlineData(WebRequestResult.ConnectionError, 0)]
    [InlineData(WebRequestResult.Success, 302)]
    public void A_failed_post_returns_the_envelope_which_waits_on_the_failed_list(WebRequestResult result, long code)
    {
        _run.StartInitialised();
        // Set after the start-up, so the handshake has had its normal answers and only the
        // progression post fails.
        _http.Respond = r => r.Path == "/v2/data/progression" ? (result, code, "") : (WebRequestResult.Success, 200, "{}");
        QuarlBase.SendProgressionData(LevelEvent.Start);
        // One frame sends the post, the next brings the answer.
        _run.Step(2);

        var failed = RequestQueueSystem.failedRequestQueue.Single();
        Assert.Equal((RequestType.PROGRESSION, "u-1", 1), (failed.requestType, failed.userId, failed.tryCount));
        Assert.Equal(_http.To("/v2/data/progression").Single().Body, failed.data);
        Assert.True(_run.LogContains("Post Error"));
        Assert.DoesNotContain("Post Success", _run.World.LogEntries.Select(e => e.Message));
    }

    [Fact]
    public void The_returned_envelope_keeps_user_id_and_kind_even_when_the_sdk_no_longer_tracks_it()
    {
        _run.StartInitialised();
        _http.Respond = r => (WebRequestResult.ProtocolError, 503, "");
        // This instance posts without going through the queue, so no envelope in flight matches.
        // "u-5" stands only in the body and the kind only in the URL, so the returned envelope
        // must be rebuilt from those two; the try count 3 comes from the call.
        var plugin = new DesktopQuarlPlugin { Http = _http };
        plugin.QuarlPost("https://backend.test/v2/data/transaction", "{\"user_id\":\"u-5\",\"order\":9}", "test-app", "sig", 3, _run.NowMs);
        Assert.Equal(1, plugin.PostsInFlight);
        _run.Step();
        Assert.Equal(0, plugin.PostsInFlight);
        var back = RequestQueueSystem.failedRequestQueue.Single(r => r.data.Contains("u-5"));
        Assert.Equal(("u-5", RequestType.TRANSACTION, 3), (back.userId, back.requestType, back.tryCount));
    }

    [Fact]
    public void The_advertising_id_is_one_guid_per_install()
    {
        string first = _plugin.FetchAdId();
        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, new DesktopQuarlPlugin().FetchAdId());
        // Text that is no GUID is replaced by a new id, and the next instance must read that same
        // id back, which proves it was written to the file.
        File.WriteAllText(_dir.File(DesktopQuarlPlugin.ADVERTISING_ID_FILE), "garbage");
        string replaced = new DesktopQuarlPlugin().FetchAdId();
        Assert.True(Guid.TryParse(replaced, out _));
        Assert.Equal(replaced, new DesktopQuarlPlugin().FetchAdId());

        using var other = new TempDir();
        // Another data directory stands for another install, so the id has to differ.
        _run.World.DataPath = other.Path;
        Assert.NotEqual(replaced, new DesktopQuarlPlugin().FetchAdId());
    }

    [Fact]
    public void Records_carry_the_install_id_and_the_applications_build_number()
    {
        // Must be set before the start, since the open request is built during it.
        Application.BuildNumber = "314";
        _run.StartInitialised();
        var open = _http.To("/v2/open").Single().Json;
        Assert.Equal((_plugin.FetchAdId(), "314"), (open.GetProperty("idfa").GetString(), open.GetProperty("build_no").GetString()));
        var user = _http.To("/v2/user").Single().Json; // made before the plug-in exists
        Assert.Equal(("", ""), (user.GetProperty("idfa").GetString(), user.GetProperty("build_no").GetString()));
    }

    [Theory]
    [InlineData("https://example.com/terms", true)]
    [InlineData("HTTP://example.com/a b", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:x@y.z", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    public void Only_http_and_https_links_are_opened(string url, bool opened)
    {
        _plugin.OpenWebPage(url);
        // The component is a second way to the same check, so an allowed link is opened twice and
        // a refused one not at all.
        new GameObject("link").AddComponent<OpenUrl>().link = url;
        _run.World.Find("link")!.GetComponent<OpenUrl>()!.OpenLink();
        Assert.Equal(opened ? 2 : 0, _opened.Count);
        if (opened) Assert.All(_opened, u => Assert.StartsWith("http", u));
    }

    [Fact]
    public void The_consent_dialog_is_an_in_game_modal_answered_by_the_ui()
    {
        _http.UserAnswer = "{\"user_id\":\"u-1\",\"compliance_content\":{\"header\":\"H\",\"content\":\"C\",\"tos_text\":\"T\",\"pp_text\":\"P\",\"tos_url\":\"https://b.test/terms\",\"pp_url\":\"file:///etc/passwd\",\"ok_text\":\"OK\"}}";
        var shown = new List<QuarlConsentDialog>();
        _plugin.ConsentDialogShown += shown.Add;
        _run.Quarl!.isEnableCompliancePrompt = true;
        // Enough frames for the user answer to arrive; start-up then waits on the dialog, so just
        // one has been shown.
        _run.Step(10);

        var dialog = shown.Single();
        Assert.Equal(("H", "C", "T", "P", "OK"), (dialog.Header, dialog.Content, dialog.TosText, dialog.PpText, dialog.OkText));
        Assert.Same(dialog, _plugin.PendingConsentDialog);
        dialog.PressTerms();
        dialog.PressOk(); // answered already: ignored
        // Pressing a link answers the dialog and shows a new one at once, without a frame in
        // between, hence index 1 here and 2 further down.
        shown[1].PressPrivacy();
        _run.Step(10);
        Assert.Equal(["https://b.test/terms"], _opened); // the file link is refused
        // Reading the terms is not consent: start-up goes on only after OK.
        Assert.False(QuarlBase.IsInit);

        shown[2].PressOk();
        _run.StartInitialised();
        Assert.Null(_plugin.PendingConsentDialog);
    }
}

public class ConsentStatusTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly FakeHttp _http = new();
    private readonly SdkRun _run;

    public ConsentStatusTests()
    {
        _run = new SdkRun(_dir.Path, http: _http, plugin: () => new FakePlugin());
        _run.StartInitialised();
    }

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// The record keeps the reported text as it is while the callback gets the enum: "whatever"
    /// stays "whatever" in the record but is raised as NotDetermined.
    /// </summary>
    [Theory]
    [InlineData("Denied", IDFAStatus.Denied)]
    [InlineData("Authorized", IDFAStatus.Authorized)]
    [InlineData("Restricted", IDFAStatus.Restricted)]
    [InlineData("NotDetermined", IDFAStatus.NotDetermined)]
    [InlineData("whatever", IDFAStatus.NotDetermined)]
    public void Reported_status_goes_into_later_records_and_raises_the_callback(string status, IDFAStatus expected)
    {
        var raised = new List<IDFAStatus>();
        _run.Quarl!.OnSetConsentStatus = raised.Add;
        _run.Quarl.SetConsentStatus(status);
        // Created after the status was set, because CreateEventData is what copies it into the
        // record.
        var e = new EventData();
        e.CreateEventData();
        Assert.Equal(status, e.consent_status);
        Assert.Equal([expected], raised);
    }

    [Fact]
    public void Alert_and_retry_callbacks()
    {
        int alerts = 0;
        _run.Quarl!.OnShowAlertCallBack = () => alerts++;
        _run.Quarl.ShowAlertCallBack();
        Assert.Equal(1, alerts);

        _run.Quarl.UserCallbackAction("RETRY_CONNECTION"); // online: no prompt
        Assert.Null(_run.Quarl.GetComponentInChildren<NetworkOfflinePrompt>(true));
        // From here on the device counts as offline. The prompt needs both that and the
        // RETRY_CONNECTION action, so the other action still shows nothing.
        Utilities.Reachability = () => NetworkReachability.NotReachable;
        _run.Quarl.UserCallbackAction("SOMETHING_ELSE");
        Assert.Null(_run.Quarl.GetComponentInChildren<NetworkOfflinePrompt>(true));
        _run.Quarl.UserCallbackAction("RETRY_CONNECTION");
        Assert.True(_run.Quarl.GetComponentInChildren<NetworkOfflinePrompt>(true)!.IsShown);
    }
}
