using System.Runtime.CompilerServices;

namespace Orvanta.Runtime;

/// <summary>Teaches scene and template files the UI's kinds: objects with a "rect" get a UiRect.</summary>
internal static class UiContent
{
#pragma warning disable CA2255 // the runtime is one assembly: its UI registers its content kinds as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => ContentTypes.RegisterTransform("rect", typeof(UiRect));
}
