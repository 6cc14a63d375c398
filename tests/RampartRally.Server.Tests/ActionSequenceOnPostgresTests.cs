using Npgsql;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>Numbered actions on PostgreSQL: the schema step that adds them keeps what a database held, and a late re-send applies nothing.</summary>
public sealed class ActionSequenceOnPostgresTests
{
    [SkippableFact]
    public void A_database_of_the_schema_before_numbered_actions_keeps_its_players_and_a_re_send_four_days_late_changes_nothing()
    {
        Pg.Require();
        using var schema = new PgSchema();
        var clock = new ManualBackendClock(new DateTime(2026, 6, 1, 22, 0, 0, DateTimeKind.Utc));
        var content = BackendContent.LoadFromDirectory(Path.Combine(AppContext.BaseDirectory, "assets", "backend"));
        string device = "pg-actions-" + Guid.NewGuid().ToString("N")[..8];
        int gold;
        using (var service = new BackendService(PostgresBackendStore.Open(schema.ConnectionString), content, clock, new SharedBackendRandom()))
        {
            var me = service.SignInWithDevice(device, "m", "os", true).Unwrap();
            service.AddUserVirtualCurrency(me.SessionTicket, "GD", 25).Unwrap();
            gold = service.GetUserInventory(me.SessionTicket).Unwrap()["GD"];
        }
        // as the server before left it: no table of numbered actions, schema 1
        PgSchema.BackToSchema1(schema.ConnectionString, device);
        var store = PostgresBackendStore.Open(schema.ConnectionString);
        using (var service = new BackendService(store, content, clock, new SharedBackendRandom()))
        {
            var me = service.SignInWithDevice(device, "m", "os", false).Unwrap();
            Assert.Equal(gold, service.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
            long day = UtcDays.Of(clock.UtcNow);
            BackendOperation[] Win() => new[]
            {
                BackendOperation.Action("install-pg", 1, day),
                BackendOperation.UpdateUserData(new Dictionary<string, string> { ["level"] = "2" }),
                BackendOperation.AddUserVirtualCurrency("GD", 40),
            };
            Assert.False(service.ExecuteBatch(me.SessionTicket, Win(), "pg-win-1").Settled);
            clock.Advance(TimeSpan.FromDays(4));
            me = service.SignInWithDevice(device, "m", "os", false).Unwrap();
            // by then the server's housekeeping has pruned the answer
            long now = UnixMillis.From(clock.UtcNow);
            store.PruneOld(now - (long)BackendService.AnswerRetention.TotalMilliseconds, now, now);
            // the install's last action: answered with its own kept answer, applied nothing again
            var again = service.ExecuteBatch(me.SessionTicket, Win(), "pg-win-1");
            Assert.True(again.Success && again.Replayed && !again.Settled, again.Error);
            Assert.Equal(2, again.Count);
            // an action before the last one is settled
            Assert.True(service.ExecuteBatch(me.SessionTicket, new[] { BackendOperation.Action("install-pg", 2, day), BackendOperation.AddUserVirtualCurrency("GD", 5) }, "pg-win-2").Success);
            Assert.True(service.ExecuteBatch(me.SessionTicket, Win(), "pg-win-1b").Settled);
            Assert.Equal(gold + 45, service.GetUserInventory(me.SessionTicket).Unwrap()["GD"]);
        }
    }
}
