using Overprint.Desktop.Embedded;
using Overprint.Desktop.Rendering;
using Raylib_cs;

namespace Overprint.Desktop;

internal static partial class DesktopHost
{
    /// <summary>
    /// The sample content and the services in the data folder, prepared on a worker thread while the
    /// window shows what is being done; null services, and what that means for the user, when they cannot run.
    /// </summary>
    private static (EmbeddedServices? Services, Uri? Address, string? Problem) StartServices(string dataFolder, int port)
    {
        var start = new EmbeddedStart(dataFolder, port);
        var running = Task.Run(start.Run);
        using (var view = new StartupView())
        {
            // Closing the window now ends the app once the start is through; the work cannot stop halfway safely.
            while (!running.IsCompleted)
            {
                Raylib.WindowShouldClose();
                view.Draw(start.Progress);
            }
        }

        return (running.GetAwaiter().GetResult(), start.Address, start.Problem);
    }
}
