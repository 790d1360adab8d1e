/*
 * Takes the user state services through a whole session as the connection manager provides them.
 * The default save is pointed at a temporary folder first, then the manager is configured, enabled
 * and connected, and a guid account logs in. After that the private state is stored and
 * synchronised, and the public storage and public state are written and read back. The finally
 * block puts the shared default save back in memory and removes the folder.
 */
using NimbroStandIn.Modules;
using Tarnwick.Core;
using Tarnwick.Core.KVS;
using Tarnwick.Core.KVS.IO;
using Tarnwick.Nimbro.Services;
using Tarnwick.Nimbro.Tests.Requests;

namespace Tarnwick.Nimbro.Tests.UserState;

/// <summary>The user state services as the game reaches them: built and started by the connection manager.</summary>
[Collection(nameof(BackendCollection))]
public class ConnectionManagerUserStateTests
{
    [Fact]
    public async Task The_games_boot_order_saves_locally_synchronises_and_publishes_its_team()
    {
        await using Connection.Connection c = await Connection.Connection.StartAsync();
        string folder = Directory.CreateTempSubdirectory("userstate-boot-").FullName;
        try
        {
            // This must come before InitialiseLocalData(null), which takes the default save as its
            // store.
            DefaultSave.SetCustomDefaultSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, folder));
            c.Manager.ServicesUsed = ConfigManager.Instance.GetConfig<ServiceVersionConfig>();
            c.Enable();
            c.Run(c.Manager.Connect);
            Assert.True(c.Manager.IsReady);
            string token = c.Run(c.Users.CreateAnonymousUser).User!.PrimaryAuthService!.Token!;
            User user = c.Run(() => c.Users.Login("guid", token)).User!;

            // the cloud save's boot: initialise from the default store, set the profile, store, synchronise
            PrivateUserStateService state = c.Manager.GetService<PrivateUserStateService>()!;
            // Null means no handler of its own, so the service reads and writes through the
            // default save set above.
            state.InitialiseLocalData(null);
            state.SetUserStateData("profile", "{\"ducks\":3}");
            state.StoreLocalDataLocally();
            SynchroniseResult result = c.Run(() => state.Synchronise(false))!;

            Assert.True(result.Success);
            Assert.Equal(SyncState.UpToDate, result.SyncState);
            Assert.Single(c.Server.Requests.To(UserStateModule.UpdatePath));
            // A second save object over the same folder reads what reached the file, not what the
            // service holds in memory. The profile is a string that itself contains JSON, hence
            // the escaped quotes.
            var stored = new KeyValueSave(new KeyValueSaveFileStream(DefaultSave.SAVE_NAME, folder));
            Assert.Equal("""{"profile":"{\"ducks\":3}"}""", stored.GetString(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataKey));
            Assert.Equal(state.LocalDataKey, stored.GetString(GenericPrivateUserStateLocalDataHandler.StorageCurrentDataVersionKey));
            // The flag was stored as false by the local store and must be true once the backend
            // has accepted the write.
            Assert.True(stored.GetBool(GenericPrivateUserStateLocalDataHandler.StorageCurrentSyncKey));

            PublicUserStorageService storage = c.Manager.GetService<PublicUserStorageService>()!;
            Assert.True(c.Run(() => storage.SetCurrentUserStorage("team: 3 mallards")));
            UserStorageResult fetched = c.Run(() => storage.FetchCurrentUserStorage())!;
            Assert.True(fetched.IsSuccessful);
            Assert.Equal((user.NimbroID, "team: 3 mallards"), (fetched.UserStores.Single().UserID, fetched.UserStores.Single().State));
            Assert.Single(c.Server.Requests.To(UserStateModule.PublicStorageGetPath));

            PublicUserStateService publicState = c.Manager.GetService<PublicUserStateService>()!;
            Assert.True(c.Run(() => publicState.SetCurrentUserState("level 4")));
            Assert.Equal("level 4", c.Run(() => publicState.FetchStates([user.NimbroID]))!.Single().State);
        }
        finally
        {
            // The default save is shared by other tests, so it is replaced before its folder goes.
            // Otherwise a later user would write to a deleted path.
            DefaultSave.SetCustomDefaultSave(new KeyValueSaveMemoryStream(DefaultSave.SAVE_NAME));
            Directory.Delete(folder, recursive: true);
        }
    }
}
