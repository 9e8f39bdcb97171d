/*
 * Checks how a PersistentBinding turns a component name, a method name and a text argument into a
 * call. ProbeDialog writes the calls it receives into its static journal, which the base
 * constructor clears, so a test sees only its own calls. A binding that cannot be carried out must
 * log one line and leave the journal empty.
 */
using Orvanta.Runtime;
using Xunit;

namespace Orvanta.Tests.Runtime.Content;

public class PersistentBindingTests : ContentTestBase
{
    /// <summary>
    /// In each row either the expected call or the expected warning is null. An empty component
    /// name still reaches Ping, and an argument given to the parameterless Ping is dropped.
    /// </summary>
    [Theory]
    [InlineData("ProbeDialog", "Close", "bye", "Close(bye)", null)]
    [InlineData("ProbeDialog", "Ping", null, "Ping()", null)]
    [InlineData("ProbeDialog", "Ping", "ignored", "Ping()", null)]
    [InlineData("ProbeDialog", "Add", "3", "Add(3)", null)]
    [InlineData("ProbeDialog", "Scale", "0.5", "Scale(0.5)", null)]
    [InlineData("ProbeDialog", "Toggle", "true", "Toggle(True)", null)]
    [InlineData("", "Ping", null, "Ping()", null)]
    [InlineData("Orvanta.Tests.Runtime.Content.ProbeDialog", "Ping", null, "Ping()", null)]
    [InlineData("ProbeDialog", "Add", "lots", null, "\"lots\" does not fit Int32")]
    [InlineData("ProbeDialog", "Vanish", null, null, "no operation Vanish")]
    [InlineData("FakeLabel", "Ping", null, null, "has no component FakeLabel")]
    public void Invoke_finds_the_component_and_converts_the_argument(string component, string method, string? argument, string? call, string? warning)
    {
        var panel = new SceneObject("Panel");
        panel.AddComponent<ProbeDialog>();

        new PersistentBinding(panel, component, method, argument).Invoke();

        Assert.Equal(call == null ? Array.Empty<string>() : new[] { call }, ProbeDialog.Calls);
        if (warning == null) Assert.Empty(log.Warnings);
        else Assert.Equal(1, LinesWith("PersistentBinding", warning));
    }

    [Fact]
    public void A_destroyed_target_is_logged_not_called()
    {
        var panel = new SceneObject("Panel");
        panel.AddComponent<ProbeDialog>();
        var binding = new PersistentBinding(panel, "ProbeDialog", "Ping");
        // The binding is made while the panel lives and still holds it after the destruction.
        RuntimeObject.DestroyImmediate(panel);

        binding.Invoke();

        Assert.Empty(ProbeDialog.Calls);
        Assert.Equal(1, LinesWith("PersistentBinding", "has no target"));
    }
}
