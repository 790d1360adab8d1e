/*
 * Checks that the music's parameter holds the number of ducks. The controller listens to a
 * DuckManager and writes the count when a duck is spawned, moved or removed; creating a
 * DuckManager is enough to make it subscribe. The tests therefore build the FrontRig first, then
 * the ducks, and read the parameter from the music instance. Others cover a replaced manager, a
 * destroyed controller, ducks that come before the banks, and pausing against restarting.
 */
using Engine.Audio;
using Engine.Scenes;
using KIV;

namespace Game.Tests.Audio;

/// <summary>The music's "Parameter 2" following the colony's size.</summary>
public class MusicTests
{
    private static float Tier(FrontRig rig) => rig.Music.MusicInstance.GetParameter(AdaptiveMusicSystemController.DuckCountParameter);

    private static DuckManager Ducks(FrontRig rig, int count = 0)
    {
        DuckManager ducks = new SceneObject("Ducks").Add<DuckManager>();
        for (int i = 0; i < count; i++)
            ducks.SpawnDuck(new DuckDNA());
        return ducks;
    }

    [Fact]
    public void The_tier_follows_the_duck_count_at_every_spawn_move_and_removal()
    {
        using var rig = new FrontRig();
        rig.Manager.ApplyAudioDefaults();
        DuckManager ducks = Ducks(rig); // subscribes the music when it is created
        Assert.Same(ducks, rig.Context.DuckManager);
        Assert.Equal(0f, Tier(rig));

        DuckV2 first = ducks.SpawnDuck(new DuckDNA());
        Assert.Equal(1f, Tier(rig));
        DuckV2 second = ducks.SpawnDuck(new DuckDNA());
        Assert.Equal(2f, Tier(rig));
        // 99 can't come from two ducks, so finding 2 again proves that the move wrote the
        // parameter although the count stayed the same.
        rig.Music.MusicInstance.SetParameter(AdaptiveMusicSystemController.DuckCountParameter, 99f);
        ducks.MoveDuck(first); // into storage: set again, to the same count
        Assert.Equal(2f, Tier(rig));
        ducks.RemoveDuck(second);
        Assert.Equal(1f, Tier(rig));
    }

    [Fact]
    public void Asking_again_subscribes_once_so_a_new_duck_manager_is_followed_in_place_of_the_old_one()
    {
        using var rig = new FrontRig();
        DuckManager old = Ducks(rig, 2);
        rig.Music.InitCallback(); // each time the main screen opens
        rig.Music.InitCallback();
        Assert.Equal(2f, Tier(rig));
        // Creating the manager and both calls above asked for the subscription, yet one listener
        // remains.
        Assert.Equal(1, old.OnDuckMovedListenerCount);

        DuckManager fresh = Ducks(rig, 5);
        Assert.Equal(5f, Tier(rig));
        // The old manager now holds three ducks, so a tier of 3 would show that it was still
        // heard.
        old.SpawnDuck(new DuckDNA()); // the old registry is no longer heard, however often it was asked
        Assert.Equal(5f, Tier(rig));
        fresh.RemoveDuck(fresh.DuckList[0]);
        Assert.Equal(4f, Tier(rig));
        Assert.Equal((0, 1), (old.OnDuckMovedListenerCount, fresh.OnDuckMovedListenerCount));
    }

    [Fact]
    public void A_destroyed_controller_stops_its_music_and_stops_following()
    {
        using var rig = new FrontRig();
        rig.Manager.ApplyAudioDefaults();
        DuckManager ducks = Ducks(rig, 3);
        // Held in a local so that the handle can still be asked about after its controller is
        // destroyed.
        EventInstance music = rig.Music.MusicInstance;
        EngineObject.DestroyNow(rig.Music);
        Assert.False(music.IsValid());
        Assert.DoesNotContain(rig.Audio.LiveInstances, i => i.Path == "event:/Music/Colony");
        Assert.Equal(0, ducks.OnDuckMovedListenerCount);
        ducks.SpawnDuck(new DuckDNA()); // heard by no one
        rig.Host.Step();
    }

    [Fact]
    public void A_colony_there_before_the_banks_loaded_sets_the_tier_when_the_music_is_made()
    {
        // Without banks there is no music instance to write to while the ducks are spawned, so the
        // count has to be picked up when the instance is made.
        using var rig = new FrontRig(loadBanks: false);
        Ducks(rig, 4);
        rig.LoadBanks();
        rig.Host.RunUntil(() => rig.Manager.InstancesCreated, 10);
        Assert.Equal(4f, Tier(rig));
    }

    [Fact]
    public void Pausing_the_music_holds_its_place_and_starting_it_begins_again()
    {
        using var rig = new FrontRig();
        rig.Manager.ApplyAudioDefaults();
        rig.Host.Step(6);
        rig.Manager.PauseMusic(true);
        // Taken after the pause, so the position must stay exactly equal over the next steps.
        double held = rig.Music.MusicInstance.TimelinePosition;
        rig.Host.Step(6);
        Assert.True(rig.Music.MusicInstance.Paused);
        Assert.Equal(held, rig.Music.MusicInstance.TimelinePosition);
        rig.Manager.PauseMusic(false);
        rig.Host.Step(3);
        Assert.True(rig.Music.MusicInstance.TimelinePosition > held);
        rig.Manager.StartMusic(); // after the rewarded video
        // Exactly 0 because the host doesn't step between the restart and this read. StartMusic
        // begins again, while lifting the pause above went on from the held position.
        Assert.Equal(0, rig.Music.MusicInstance.TimelinePosition);
        Assert.False(rig.Music.MusicInstance.Paused);
    }
}
