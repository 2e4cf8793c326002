using Switchback.Server.Model;
using Switchback.Server.Storage;

namespace Switchback.Server.Api;

/// <summary>An authenticated request: its storage session and the profile whose profile and device headers matched.</summary>
public sealed class PlayerRequest : IAsyncDisposable
{
    private PlayerRequest(IStoreSession store, ProfileRecord profile, ClientIdentity identity)
    {
        Store = store;
        Profile = profile;
        Identity = identity;
    }

    public IStoreSession Store { get; }
    public ProfileRecord Profile { get; private set; }
    public ClientIdentity Identity { get; }

    /// <summary>Refuses with 401, before reading anything else, unless the headers name a known profile and its device.</summary>
    public static async Task<PlayerRequest> OpenAsync(HttpContext http, ServerContext server)
    {
        var identity = ClientIdentity.FromHeaders(http.Request);
        var store = await server.Store.OpenAsync(http.RequestAborted);
        try
        {
            var profile = await store.FindProfileAsync(identity.Profile);
            if (profile is null || profile.Device != identity.Device) throw ClientErrorException.Unauthorized();
            return new PlayerRequest(store, profile, identity);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>Takes a copy of the profile read elsewhere (inside a write) as the request's own.</summary>
    public void Use(ProfileRecord profile) => Profile = profile;

    /// <summary>Re-reads the profile after a lost race.</summary>
    public async Task ReloadAsync() =>
        Profile = await Store.FindProfileByIdAsync(Profile.Id) ?? throw ClientErrorException.Unauthorized();

    /// <summary>Read-modify-write of the profile, retried from a fresh copy when another request changed it meanwhile.</summary>
    public async Task<T> UpdateProfileAsync<T>(ServerContext server, Func<ProfileRecord, T> change)
    {
        var first = true;
        return await server.RetryAsync(async () =>
        {
            if (!first) await ReloadAsync();
            first = false;
            var result = change(Profile);
            await Store.UpdateProfileAsync(Profile);
            return result;
        });
    }

    public ValueTask DisposeAsync() => Store.DisposeAsync();
}
