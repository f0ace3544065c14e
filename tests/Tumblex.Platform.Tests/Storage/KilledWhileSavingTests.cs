using System.Diagnostics;
using System.Text.Json;

namespace Pellix.Platform.Tests;

/// <summary>A process saving its settings, killed at random moments: the file is always a whole save, the last or the next.</summary>
public sealed class KilledWhileSavingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tumblex-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_settings_file_killed_mid_save_is_always_the_old_or_the_new_one()
    {
        var random = new Random(15);
        var file = Path.Combine(_folder, Settings.FileName);
        var kills = 0;
        for (var round = 0; round < 25; round++)
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumblex.Platform.Tests.dll"));
            start.ArgumentList.Add(SettingsProbe.Name);
            start.ArgumentList.Add(_folder);
            using var child = Process.Start(start)!;
            var last = -1;
            try
            {
                // Past its first save, then a random moment among the next ones.
                var first = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
                Assert.StartsWith("saved ", first);
                await Task.Delay(random.Next(0, 40));
            }
            finally
            {
                child.Kill(entireProcessTree: true);
                await child.WaitForExitAsync();
                kills++;
            }
            while (await child.StandardOutput.ReadLineAsync() is { } line)
                last = int.Parse(line["saved ".Length..], System.Globalization.CultureInfo.InvariantCulture);

            using var saved = JsonDocument.Parse(File.ReadAllText(file));
            var values = saved.RootElement.EnumerateObject().ToList();
            Assert.Equal([SettingsProbe.Key], values.Select(v => v.Name));
            var index = values[0].Value.GetInt32();
            // The save it said it made, or the one it was making when it died.
            if (last >= 0)
                Assert.InRange(index, last, last + 1);
            Assert.False(File.Exists(file + ".corrupt"));
        }
        Assert.Equal(25, kills);
    }
}
