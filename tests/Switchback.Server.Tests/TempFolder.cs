/*
 * Creates a uniquely named temporary directory and deletes it with its contents on disposal,
 * trying up to five times with 50 ms pauses after IO errors.
 */
namespace Switchback.Server.Tests;

public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("switchback-server-").FullName;

    public void Dispose()
    {
        for (var attempt = 0; attempt < 5 && Directory.Exists(Path); attempt++)
        {
            try { Directory.Delete(Path, true); }
            catch (IOException) { Thread.Sleep(50); }
        }
    }
}
