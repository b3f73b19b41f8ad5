using System.Runtime.CompilerServices;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// Puts every public static of the game back to its value at program start, as a fresh run would have it.
/// The values are read when this test assembly loads, before any test can change one, so a static added to
/// the game is covered without a line here. Every fixture that starts the game calls <see cref="Reset"/>.
/// </summary>
public static class GameStatics
{
    private static readonly StaticSnapshot AtStart = StaticSnapshot.Take(typeof(GameAssembly).Assembly);

    /// <summary>The fields <see cref="Reset"/> puts back.</summary>
    public static IEnumerable<System.Reflection.FieldInfo> Fields => AtStart.Fields;

    public static void Reset()
    {
        AtStart.Restore();
    }

    // Reading the values at load, not at the first Reset: a test may set a static before it starts a world.
#pragma warning disable CA2255 // a test assembly is the place for this
    [ModuleInitializer]
    internal static void TakeAtLoad() => RuntimeHelpers.RunClassConstructor(typeof(GameStatics).TypeHandle);
#pragma warning restore CA2255
}
