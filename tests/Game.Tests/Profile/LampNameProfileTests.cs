using Game.Tests.Timer;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Profile;

[Collection(nameof(ClockCollection))]
public class LampNameProfileTests
{
    [Fact]
    public void A_confirmed_lamp_name_marks_the_profile_to_save_and_comes_back_through_ls_and_lsCount()
    {
        KeyValueSaveHolder holder = new(ProfileRig.NewMemoryStore());
        using (var rig = new ProfileRig(lamps: 3, store: holder.Store))
        {
            StorageRun.For(rig.Host).NameCharacterLimit = 12;
            rig.Store.SetBool("ProfileInitialised", true);
            rig.FillEveryObject();
            rig.Profile.SaveAll();
            rig.Profile.Tick(0f);
            Assert.False(rig.Profile.IsDirty);
            StorageLampNameChange popup = new SceneObject(StorageLampNameChange.ViewName).Add<StorageLampNameChange>();
            popup.OnViewEnter(null);
            popup.CacheInputString("Duck <i>den</i>");
            popup.OnConfirm();

            Assert.True(rig.Profile.IsDirty);
            rig.Profile.SaveAll();
            rig.Profile.Flush();
            Assert.Equal(3, rig.Store.GetInt("lsCount"));
            Assert.Equal("""{"ln":"Duck <i>den<"}""", rig.Store.GetString("ls0"));
        }

        using var fresh = new ProfileRig(lamps: 3, store: holder.Store);
        fresh.Profile.OnGameStart();
        fresh.Profile.LocalLoad();
        Assert.Equal("Duck <i>den<", fresh.Storage.Lamps[0]!.LampName);
        Assert.Equal("lamp", fresh.Storage.Lamps[1]!.LampName);
    }

    private sealed record KeyValueSaveHolder(Tarnwick.Core.KVS.KeyValueSave Store);
}
