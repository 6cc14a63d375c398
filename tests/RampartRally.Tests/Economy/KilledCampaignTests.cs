using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using RampartRally.Backend;
using RampartRally.Engine;

namespace RampartRally.Tests.Economy;

/// <summary>
/// The campaign bot in a real process, killed (as kill -9 does) when the line of its castle grade queued, or
/// stored, appears (the process runs on a little until the kill lands, as in the field); started again on the same
/// data folder, the game sends what its queue kept: every action the save does not hold yet is stored once, the
/// grade is there and paid once or neither happened, and nothing else changes the gold.
/// </summary>
public sealed class KilledCampaignTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "rr-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private Process Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "RampartRally.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(_dir);
        return Process.Start(psi)!;
    }

    /// <summary>What the killed game left: the queue in its settings, and the save's balance, grade and the action numbers applied.</summary>
    private (List<PendingWrite> queue, int gold, int grade, long applied) Left()
    {
        using var settings = new LocalSettings(_dir);
        var text = settings.GetString(BackendController.PENDING_KEY);
        var install = settings.GetString(BackendController.INSTALL_KEY);
        var device = settings.GetString(BackendController.DEVICE_ID_KEY);
        var queue = string.IsNullOrEmpty(text) ? new List<PendingWrite>() : JsonSerializer.Deserialize<List<PendingWrite>>(text)!;
        using var store = SqliteBackendStore.Open(Path.Combine(_dir, "save.db"));
        var (gold, grade, applied) = store.InTransaction(tx =>
        {
            var player = tx.FindAccountByDevice(device)!.PlayerId;
            var g = tx.GetValue(DataScope.Player, player, "CastleG");
            return (tx.GetBalance(player, BackendService.Gold), g is null ? 0 : int.Parse(g, CultureInfo.InvariantCulture),
                tx.FindAppliedAction(player, install)?.Sequence ?? 0);
        });
        return (queue, gold, grade, applied);
    }

    [Theory]
    [InlineData("re-send queue: UpdateCastleInfo queued")]
    [InlineData("UpdateCastleInfo : Success!")]
    public async Task The_bot_killed_at_a_castle_grade_keeps_it_paid_once_or_neither(string line)
    {
        using (var p = Run("--headless", "--autoplay", "--player", "careful", "--frames", "40000", "--seed", "3"))
        {
            var seen = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            var killed = 0;
            p.ErrorDataReceived += (_, e) =>
            {
                // runs on a thread of the process reader: nothing may escape it
                try
                {
                    if (e.Data is null) { seen.TrySetResult(false); return; }
                    if (!e.Data.Contains(line, StringComparison.Ordinal) || Interlocked.Exchange(ref killed, 1) == 1) return;
                    try { p.Kill(entireProcessTree: true); }
                    catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
                    seen.TrySetResult(true);
                }
                catch (Exception ex)
                {
                    seen.TrySetException(ex);
                }
            };
            _ = p.StandardOutput.ReadToEndAsync();
            p.BeginErrorReadLine();
            var found = await seen.Task.WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(found, $"the bot finished without the line \"{line}\"");
            await p.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(1));
        }

        var (queue, gold, grade, applied) = Left();
        // what the next start must store: every queued action not yet applied, each once
        long expectGold = gold;
        var expectGrade = grade;
        foreach (var w in queue.Where(w => w.seq > applied))
        {
            foreach (var op in w.ops)
            {
                if (op.code == BackendService.Gold && op.name == PendingOp.AddCurrency) expectGold += op.amount;
                if (op.code == BackendService.Gold && op.name == PendingOp.PayCurrency) expectGold -= op.amount;
                if (op.data?.GetValueOrDefault("CastleG") is { } g) expectGrade = int.Parse(g, CultureInfo.InvariantCulture);
            }
        }

        using (var again = Run("--headless", "--frames", "400", "--seed", "3"))
        {
            _ = again.StandardOutput.ReadToEndAsync();
            var err = again.StandardError.ReadToEndAsync();
            await again.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            Assert.True(again.ExitCode == 0, $"exit {again.ExitCode}: {await err}");
        }
        var (left, gold2, grade2, _) = Left();
        Assert.Empty(left);
        Assert.Equal((expectGold, expectGrade), ((long)gold2, grade2));
        Assert.True(grade2 >= 1);
    }
}
