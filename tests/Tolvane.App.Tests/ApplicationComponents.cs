using System.Runtime.CompilerServices;

namespace Tolvane.App.Tests;

/// <summary>Scene files here name the application's components, as in the player, which registers them at start.</summary>
internal static class ApplicationComponents
{
    [ModuleInitializer]
    internal static void Register() => Tolvane.Engine.Scenes.ComponentTypes.Register(typeof(Tolvane.App.Core.Vimo).Assembly);
}
