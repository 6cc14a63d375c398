using System.Net;
using RampartRally.Backend;

namespace RampartRally.Server.Tests;

/// <summary>Limits that hold for every instance together, and the sign-up limits.</summary>
[Collection(ServerCollection.Name)]
public sealed class SharedLimitsTests(ServerFixture fixture)
{
    /// <summary>Takes from <paramref name="limits"/> until refused (at most <paramref name="most"/> tries), exchanging after each.</summary>
    private static int TakeAll(SharedRateLimits limits, string key, int limit, int most = 100)
    {
        int taken = 0;
        for (int i = 0; i < most; i++)
        {
            if (!limits.TryTake(key, limit, 60_000)) break;
            taken++;
            limits.Exchange();
        }
        return taken;
    }

    [SkippableFact]
    public void Two_instances_on_one_database_allow_together_what_one_allows()
    {
        Pg.Require();
        using (PostgresBackendStore.Open(fixture.Schema.ConnectionString)) { }
        long now = 1_000_000_000;
        using var a = new SharedRateLimits(fixture.Schema.ConnectionString, () => now);
        using var b = new SharedRateLimits(fixture.Schema.ConnectionString, () => now);
        string key = "p:" + Guid.NewGuid().ToString("N");
        const int limit = 20;
        int byA = TakeAll(a, key, limit);
        int byB = TakeAll(b, key, limit);
        Assert.Equal(limit, byA);
        // the second instance shares from a quarter of the limit on: it allows no more than that
        Assert.InRange(byB, 0, limit / 4);
        Assert.True(a.Shared && b.Shared);
        // and once both have shared, neither allows more in the window
        Assert.False(a.TryTake(key, limit, 60_000));
        a.Exchange();
        Assert.False(a.TryTake(key, limit, 60_000));
        // a new window starts from nothing
        now += 60_000;
        Assert.True(b.TryTake(key, limit, 60_000));

        // two instances counting each on its own (as before) allow twice the limit
        using var alone1 = new SharedRateLimits(null, () => now);
        using var alone2 = new SharedRateLimits(null, () => now);
        Assert.Equal(2 * limit, TakeAll(alone1, key, limit) + TakeAll(alone2, key, limit));
    }

    [Fact]
    public void Without_the_database_each_instance_keeps_its_own_limit()
    {
        long now = 5_000_000;
        using var away = new SharedRateLimits("Host=127.0.0.1;Port=1;Username=nobody;Password=none;Database=none;Timeout=1", () => now);
        Assert.Equal(12, TakeAll(away, "a:10.0.0.1", 12));
        Assert.False(away.Shared);
        Assert.False(away.TryTake("a:10.0.0.1", 12, 60_000));
    }

    [SkippableFact]
    public async Task An_address_creates_only_so_many_accounts_a_minute_and_known_devices_still_sign_in()
    {
        Pg.Require();
        using var schema = new PgSchema();
        using var server = new ServerProcess(schema.ConnectionString, "--RampartRally:SignUpsPerAddressPerMinute=3");
        using var c = server.Client();
        var first = await Http.SignIn(c);
        await Http.SignIn(c);
        await Http.SignIn(c);
        // the fourth new account of the minute from this address is refused, with a reason and no retry storm
        using var http = new HttpClient { BaseAddress = server.Address };
        using var refused = await http.PostAsync(BackendHttp.OperationPath + "SignInWithDevice",
            new StringContent("""{"deviceId":"new-device-4","deviceModel":"m","operatingSystem":"os","createAccount":true}""", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Contains("Too many new accounts", await refused.Content.ReadAsStringAsync());
        // a device that has an account signs in as before
        var again = await c.SendAsync(null, BackendOperation.SignInWithDevice(first.device, "Test", "TestOS", true), null);
        Assert.True(again.Success, again.Error);
        Assert.Equal(first.me.PlayerId, again.ToResult<SignInResult>().Unwrap().PlayerId);
    }

    [SkippableFact]
    public async Task All_addresses_together_create_only_so_many_accounts_a_minute()
    {
        Pg.Require();
        using var schema = new PgSchema();
        using var server = new ServerProcess(schema.ConnectionString, "--RampartRally:SignUpsPerMinute=2");
        using var c = server.Client();
        await Http.SignIn(c);
        await Http.SignIn(c);
        var third = await c.SendAsync(null, BackendOperation.SignInWithDevice("dev-" + Guid.NewGuid().ToString("N"), "Test", "TestOS", true), null);
        Assert.Equal(BackendErrorCode.NotAvailable, third.ErrorCode);
        Assert.Contains("Too many new accounts", third.Error);
    }
}
