/*
 * Pins down how the social, push and permission clients answer their callers: a request only
 * queues its result, and the callback or event comes in a later Update. The tests make a call,
 * check where it matters that nothing has happened yet, run Update themselves or through
 * ServiceClients.UpdateAll, and then compare what the callbacks recorded. Other outcomes than
 * success are scripted beforehand with CancelNext, FailNext, FailInitialize or a requester that
 * refuses a set number of times. Each class calls ServiceClients.ResetAll on disposal, because
 * Current instances are shared between tests.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Services;

/// <summary>
/// xUnit builds a new instance for each test, so every test starts with its own uninitialised
/// client, and those that need a ready one call Initialised first.
/// </summary>
public sealed class SocialClientTests : IDisposable
{
    static readonly string[] readPermissions = { "public_profile", "email", "user_friends" };
    readonly SocialClient social = new();

    public void Dispose() => ServiceClients.ResetAll();

    SocialClient Initialised()
    {
        var done = false;
        social.Initialize(() => done = true);
        Assert.False(done); // answered on the next Update, not inside the call
        // Zero seconds are enough: the answer waits for an update, not for time to pass.
        social.Update(0);
        Assert.True(done && social.IsInitialized);
        return social;
    }

    [Fact]
    public void Login_signs_in_the_local_player_on_the_next_update()
    {
        Initialised();
        LoginResult? result = null;
        social.LogIn(readPermissions, r => result = r);
        Assert.Null(result);
        social.Update(0);

        Assert.True(result!.Success);
        Assert.True(social.IsLoggedIn);
        Assert.Equal(SocialClient.LocalPlayerId, social.UserId);
        Assert.False(string.IsNullOrWhiteSpace(social.UserName));
        // Compared as sequences, so the granted permissions must match the requested ones in order
        // as well as in content.
        Assert.Equal(readPermissions, result.GrantedPermissions);

        // Unlike LogIn, this takes effect inside the call, so the checks follow without an Update.
        social.LogOut();
        Assert.False(social.IsLoggedIn);
        Assert.Null(social.UserId);
    }

    public static TheoryData<string, bool, bool, string?> Outcomes => new()
    {
        // script, success, cancelled, error
        { "none", true, false, null },
        { "cancel", false, true, null },
        { "fail", false, false, "network down" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Scripted_outcome_applies_to_the_next_call_only(string script, bool success, bool cancelled, string? error)
    {
        Initialised();
        var results = new List<(bool, bool, string?)>();
        // Run before each of the first three calls, since one scripted outcome is used up by one
        // call; "none" scripts nothing.
        void Script()
        {
            if (script == "cancel") social.CancelNext();
            if (script == "fail") social.FailNext("network down");
        }

        Script();
        social.LogIn(readPermissions, r => results.Add((r.Success, r.Cancelled, r.Error)));
        Script();
        social.AppRequest("Join me", null, r => results.Add((r.Success, r.Cancelled, r.Error)), data: "Invite");
        Script();
        social.ShareLink("https://apps.example/orvanta", "Title", "Text", r => results.Add((r.Success, r.Cancelled, r.Error)));
        // No Script call precedes this share, so it must succeed in every row. All four calls are
        // queued before the single Update, so each has to keep the outcome scripted just before
        // it.
        social.ShareLink("https://apps.example/orvanta", "Title", "Text", r => results.Add((r.Success, r.Cancelled, r.Error)));
        social.Update(0);

        Assert.Equal(new[] { (success, cancelled, error), (success, cancelled, error), (success, cancelled, error), (true, false, (string?)null) },
            results);
        // Only the login's own outcome decides this; the last share succeeds in every row and must
        // not sign the player in.
        Assert.Equal(success, social.IsLoggedIn);
    }

    [Fact]
    public void Requests_before_initialisation_are_answered_as_cancelled()
    {
        var answers = new List<bool>();
        // Calls made too early still get an answer, so a caller that waits for its callback does
        // not wait forever.
        social.AppRequest("Join me", null, r => answers.Add(r.Cancelled));
        social.ShareLink("https://apps.example/orvanta", "T", "D", r => answers.Add(r.Cancelled));
        social.LogIn(readPermissions, r => answers.Add(r.Cancelled));
        social.Update(0);

        Assert.Equal(new[] { true, true, true }, answers);
        Assert.False(social.IsLoggedIn);
    }

    [Fact]
    public void Failed_initialisation_still_calls_back()
    {
        // The callback only says that the attempt has ended; the caller has to read IsInitialized
        // to learn whether it worked.
        social.FailInitialize = true;
        var called = false;
        social.Initialize(() => called = true);
        social.Update(0);
        Assert.True(called);
        Assert.False(social.IsInitialized);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("not a link")]
    public void Share_of_a_link_that_is_not_a_web_page_fails(string url)
    {
        // Needed first, because an uninitialised client would answer the share as cancelled and
        // the link error would not show.
        Initialised();
        ShareResult? result = null;
        social.ShareLink(url, "T", "D", r => result = r);
        social.Update(0);
        Assert.False(result!.Success);
        Assert.Equal("invalid link", result.Error);
    }

    [Fact]
    public void Successful_share_carries_a_raw_result_and_the_log_names_no_player()
    {
        // Opened before the first client call, so the check at the end covers the log of
        // initialisation, login and share alike.
        using var log = new CapturingLogSink();
        Initialised();
        social.LogIn(readPermissions, _ => { });
        ShareResult? result = null;
        social.ShareLink("https://apps.example/orvanta?ref=abc", "T", "D", r => result = r);
        social.Update(0);

        Assert.True(result!.Success);
        Assert.Contains(result.PostId!, result.RawResult);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(SocialClient.LocalPlayerId) || l.Message.Contains("ref=abc"));
    }
}

public sealed class PushClientTests : IDisposable
{
    readonly PushClient push = new();
    readonly List<string> events = new();

    public PushClientTests()
    {
        // The three events write to one list as prefixed text, so a single comparison checks which
        // event fired, with what value and in what order.
        push.Registered += t => events.Add("registered " + t);
        push.Failed += e => events.Add("failed " + e);
        push.Received += p => events.Add("received " + p);
    }

    public void Dispose() => ServiceClients.ResetAll();

    [Fact]
    public void Registration_gives_a_token_on_the_next_update_and_logs_only_its_start()
    {
        using var log = new CapturingLogSink();
        push.Register("ABCDE-12345", "123456789012");
        Assert.Empty(events);
        push.Update(0);

        var token = push.Token!;
        Assert.Equal(new[] { "registered " + token }, events);
        Assert.True(push.IsRegistered);
        // The log may show the first four characters followed by dots, enough to tell tokens
        // apart, while the full token must not appear in any line.
        Assert.True(log.Contains(token[..4] + "..."));
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(token));

        push.Register();
        push.Update(0);
        Assert.Equal("registered " + token, events.Last()); // same device, same token
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void Registration_without_an_application_code_fails(string? code)
    {
        // Empty, blank and null codes are treated alike, and the failure arrives through the
        // Failed event on the next update rather than as an exception.
        push.Register(code, "123456789012");
        push.Update(0);
        Assert.Equal(new[] { "failed no application code configured" }, events);
        Assert.False(push.IsRegistered);
    }

    [Fact]
    public void Simulated_notification_arrives_on_the_next_update()
    {
        // UpdateAll reaches the push client through Current, so this test's instance has to be
        // installed there first.
        PushClient.Current = push;
        push.SimulateReceived("{\"title\":\"hi\"}");
        Assert.Empty(events);
        ServiceClients.UpdateAll(0);
        Assert.Equal(new[] { "received {\"title\":\"hi\"}" }, events);
    }

    [Theory]
    [InlineData("0123456789abcdef", "0123...")]
    [InlineData("abc", "abc...")]
    [InlineData("", "(none)")]
    public void Shorten_keeps_four_characters(string token, string shown)
    {
        // The dots do not prove that something was cut: "abc" is shorter than four characters, is
        // kept whole and still gets them. Only an empty token is replaced by a word.
        Assert.Equal(shown, PushClient.Shorten(token));
    }
}

public sealed class PermissionRequesterTests : IDisposable
{
    public void Dispose() => ServiceClients.ResetAll();

    [Fact]
    public void Desktop_holds_every_permission_and_grants_on_the_next_update()
    {
        var requester = PermissionRequester.Current;
        bool? answer = null;
        requester.Request(PermissionRequester.ExternalStorage, g => answer = g);

        // The permission is held already, yet the callback has still not run; callers get the same
        // delayed answer whether or not they needed to ask.
        Assert.True(requester.HasPermission(PermissionRequester.ExternalStorage));
        Assert.Null(answer);
        ServiceClients.UpdateAll(0);
        Assert.True(answer);
    }

    [Fact]
    public void Refusing_requester_refuses_n_times_then_grants()
    {
        var requester = new RefusingPermissionRequester(2);
        var answers = new List<bool>();
        // Ask again from inside each refusal, as a permission window does.
        void Ask() => requester.Request(PermissionRequester.ExternalStorage, granted =>
        {
            answers.Add(granted);
            if (!granted) Ask();
        });

        Ask();
        // With two refusals, updates one and two answer false and each asks again, update three
        // answers true, and the last two find nothing to do: three answers in five updates.
        for (var frame = 0; frame < 5; frame++)
        {
            var before = answers.Count;
            requester.Update(1.0 / 60);
            // Guards against a requester that empties its queue until nothing is left, which would
            // run the refusals and the grant within one update.
            Assert.True(answers.Count - before <= 1, "a follow-up request must wait for the next update");
        }

        Assert.Equal(new[] { false, false, true }, answers);
        Assert.True(requester.HasPermission(PermissionRequester.ExternalStorage));
        // The grant covers the requested permission only.
        Assert.False(requester.HasPermission("camera"));
    }

    [Fact]
    public void Throwing_callback_is_logged_and_later_answers_still_arrive()
    {
        using var log = new CapturingLogSink();
        var requester = new PermissionRequester();
        var second = false;
        // The first of two queued callbacks throws; the exception must end in the log, not leave
        // Update, and must not cost the second caller its answer.
        requester.Request("a", _ => throw new InvalidOperationException("boom"));
        requester.Request("b", _ => second = true);
        requester.Update(0);

        Assert.True(second);
        Assert.Contains(log.Errors, e => e.Contains("boom"));
    }
}
