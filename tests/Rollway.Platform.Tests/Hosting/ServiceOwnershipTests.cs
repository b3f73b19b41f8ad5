/*
 * Shows who ends a service when an engine goes away: disposing the host disposes what was given
 * through AddOwnedService and leaves alone what was given through AddService. Two probes count
 * their disposals, and a real store is used afterwards to prove that it still works.
 */
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Tests.Hosting;

public class ServiceOwnershipTests
{
    [Fact]
    public void EndingAnEngine_LeavesTheServicesHandedToIt_AndEndsThoseMadeForIt()
    {
        string folder = Directory.CreateTempSubdirectory("rollway-services-").FullName;
        try
        {
            // Declared inside the try, so the store closes before the finally block deletes the
            // folder that holds its file.
            using var store = SqliteGameStore.Open(Path.Combine(folder, SqliteGameStore.FileName));
            var handedIn = new DisposeProbe();
            var madeForIt = new DisposeProbe();
            var catalog = new SceneCatalog();
            catalog.Add("level", _ => { });
            var host = new HeadlessHost(catalog, new Log());
            host.Engine.AddService<IGameStore>(store);
            host.Engine.AddService(handedIn);
            host.Engine.AddOwnedService(madeForIt);
            host.Engine.LoadScene(0);
            // Disposed by hand rather than with using, because the checks below look at what
            // disposal did.
            host.Dispose();

            Assert.Equal(0, handedIn.Disposals);
            Assert.Equal(1, madeForIt.Disposals);

            // The store lives on for the next engine of the run (bench and check start several).
            store.SetInt("HIGHSCORE", 7);
            Assert.Equal(7, store.GetInt("HIGHSCORE"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private sealed class DisposeProbe : IDisposable
    {
        /// <summary>
        /// A count rather than a flag, so that a second disposal would fail the test too.
        /// </summary>
        public int Disposals { get; private set; }

        public void Dispose() => Disposals++;
    }
}
