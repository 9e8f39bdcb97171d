/*
 * Runs the push and phone-only components on the desktop and judges them by the push client's
 * state and by the log lines they leave. The host and the log come from GameTestBase. Each test
 * adds its components, steps a few frames so they can start, and only then asserts.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Game.Charity;

/// <summary>Push registration with and without a configured service, and the phone-only components on the desktop.</summary>
public class PushAndStubsTests : GameTestBase
{
    [Theory]
    [InlineData("""{ "push_app_code": "ABCDE-12345", "push_sender_number": "123456789012" }""", "", true)]
    [InlineData("""{ "push_app_code": "", "push_sender_number": "" }""", "FGHIJ-67890", true)] // the scene's own code
    [InlineData("""{ "push_app_code": "", "push_sender_number": "" }""", "", false)]
    public void The_device_registers_at_start_only_with_an_application_code(string settings, string sceneCode, bool registers)
    {
        AppSettings.LoadText(settings);
        var holder = new SceneObject("OVPushWoosh");
        // The object stays off while the component is added, so the scene's code is in place
        // before the component wakes. On an active object it could wake with no code set.
        holder.SetActive(false);
        holder.AddComponent<OVPushWoosh>().m_applicationCode = sceneCode;
        holder.SetActive(true);
        host.Step(3);
        Assert.Equal(registers, PushClient.Current.IsRegistered);
        // Staying unregistered is a normal state: it leaves one log line and no warning.
        Assert.Equal(registers ? 0 : 1, log.Lines.Count(l => l.Message.Contains("push registration is off")));
        Assert.Empty(log.Warnings);
        if (!registers) return;
        Assert.Equal(sceneCode.Length > 0 ? sceneCode : "ABCDE-12345", PushClient.Current.ApplicationCode);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(PushClient.Current.Token!));
    }

    [Fact]
    public void Notifications_are_logged_once_each_however_often_the_map_starts()
    {
        AppSettings.LoadText("""{ "push_app_code": "ABCDE-12345" }""");
        new SceneObject("Push 1").AddComponent<OVPushWoosh>();
        host.Step(2);
        // The second component joins the same client, as on another map start. If each one added
        // its own listener, the single notification below would be logged twice.
        new SceneObject("Push 2").AddComponent<OVPushWoosh>();
        host.Step(2);
        PushClient.Current.SimulateReceived("Your lives are full");
        host.Step(2);
        Assert.Single(log.Lines, l => l.Message == "Push notification received: 'Your lives are full'");
    }

    [Fact]
    public void Phone_only_components_do_nothing_and_say_why_once()
    {
        // Two of each, because the reason may appear once per component type, not once per
        // instance.
        for (int i = 0; i < 2; i++)
        {
            new SceneObject("Intent " + i).AddComponent<AndroidIntentLauncher>();
            new SceneObject("Receiver " + i).AddComponent<AndroidMessageReceiver>();
            new SceneObject("Sheet " + i).AddComponent<OVGoogleSheetConnector>();
        }
        host.Step(2);
        foreach (var name in new[] { "AndroidIntentLauncher:", "AndroidMessageReceiver:", "OVGoogleSheetConnector:" })
            Assert.Single(log.Lines, l => l.Message.StartsWith(name, StringComparison.Ordinal));
        Assert.Empty(log.Warnings);
        Assert.Empty(log.Errors);
    }
}
