using System.Globalization;
using Rollway.PhysicsReplay;

// Runs the replay scene for a number of physics steps in a process of its own and prints its digest, so a
// test can compare runs across processes.
// Usage: Rollway.PhysicsReplay STEPS
if (args.Length != 1 || !int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int steps))
{
    Console.Error.WriteLine("usage: Rollway.PhysicsReplay STEPS");
    return 2;
}

Console.Out.WriteLine(ReplayScene.Digest(steps));
return 0;
