/*
 * Builds one bonus wheel in a scene and checks what a player would see and touch as its upgrade
 * proceeds. The World fixture installs the balancing tables, wires the building's components by
 * hand and activates them together. Tests then change the wheel's level or upgrade through the
 * manager, call UpdateStates where the change has to be sent out, and run frames before reading
 * the animator. The look, the tap area, the animation state and the popup's parameters are read
 * from the same components the building uses.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;
using Game.Tests.Data.Balancing.Tables;
using Game.Tests.Profile;
using Game.Tests.Timer;
using KIV;
using Id = KIV.UpgraedableBuildingID;

namespace Game.Tests.UpgradableBuildings;

/// <summary>
/// A building standing in the colony: its look by level with the tap area fitted to it, its
/// animations by the upgrade's state, and a tap handing the popup the building's record.
/// </summary>
[Collection(nameof(ClockCollection))]
public class BuildingWorldTests
{
    /// <summary>
    /// The state names have to match the constants in BuildingButtonAnimController. No transition
    /// leads into the construction or ready state, so they are entered only when code plays them;
    /// the reveal is entered by its trigger from any state and falls back to Idle once its clip has
    /// played through (exitTime 1).
    /// </summary>
    private const string Controller = """
        {
          "parameters": [ { "name": "RevealNewNest", "type": "trigger" } ],
          "clips": { "Idle": "Clips/Idle", "WorldObjectConstruction": "Clips/Build", "WorldObjectReadyToClaim": "Clips/Ready", "RevealNewNest": "Clips/Reveal" },
          "layers": [ {
            "name": "Base", "default": "Idle",
            "states": [ { "name": "Idle", "clip": "Idle" }, { "name": "WorldObjectConstruction", "clip": "WorldObjectConstruction" },
                        { "name": "WorldObjectReadyToClaim", "clip": "WorldObjectReadyToClaim" }, { "name": "RevealNewNest", "clip": "RevealNewNest" } ],
            "transitions": [
              { "from": "any", "to": "RevealNewNest", "duration": 0, "conditions": [ { "parameter": "RevealNewNest", "mode": "if" } ] },
              { "from": "RevealNewNest", "to": "Idle", "duration": 0, "exitTime": 1 }
            ]
          } ]
        }
        """;

    /// <summary>
    /// Holds scale.x at 1 for half a second, so playing it leaves the building's size alone; only
    /// its length matters to the tests.
    /// </summary>
    private const string Clip = """{ "loop": false, "length": 0.5, "curves": [ { "property": "scale.x", "keys": [ [0, 1, 0, 0], [0.5, 1, 0, 0] ] } ] }""";

    private sealed class World : IDisposable
    {
        public World()
        {
            Rig = new ProfileRig();
            var assets = new BalancingAssets();
            // the wheel: four levels of 100 s each, all open at temple level 0 (a forced level keeps to the temple's last row)
            assets.Data.Data.Add(Sheet.Import<BuildingLevelingBalancingData>("building_id,level,cost,build_time_secs", "string,int,int,int",
                "Temple,1,500,60", "Temple,2,500,60", "Temple,3,500,60", "Temple,4,500,60", "BonusWheel,1,10,100", "BonusWheel,2,20,100", "BonusWheel,3,30,100", "BonusWheel,4,40,100"));
            assets.Data.Data.Add(Sheet.Import<TempleBuildingBalancingData>("level,wheel_level,mind_level,body_level,spirit_level,pvp_bonus", "int,int,int,int,int,int",
                "0,4,1,1,1,0", "1,4,1,1,1,5"));
            assets.Settings.ImportFromCSV("default,1.0.0\nkey,value\nbuilding_upgrade_ivi_skip_time,120", false);
            BalancingAssets.Install(Rig.Host, assets);
            new SceneObject("Balancing").Add<BalancingManager>();
            Rig.Host.Step();

            var o = new SceneObject("Building");
            // Kept inactive while the components are added and their references filled in, so that
            // none of them starts with a field still unset.
            o.SetActive(false);
            UpgradeableBuildingComposite composite = o.Add<UpgradeableBuildingComposite>();
            composite.m_BuildingID = Id.BonusWheel;
            // looks 0.2, 0.4, 0.6 and 0.8 world units high (100 pixels a unit), drawn at twice their size
            SpriteRenderer Look(string name, int height)
            {
                // The look is a child drawn at scale 2: a picture 40 pixels high is 0.4 units,
                // drawn 0.8 high, and the tap area takes half of that, 0.4.
                var look = new SceneObject(name, o.Transform);
                look.Transform.LocalScale = new Vector3(2f, 2f, 1f);
                SpriteRenderer renderer = look.Add<SpriteRenderer>();
                renderer.Sprite = Sprite.Create(new Texture2D(30, height));
                return renderer;
            }
            Collider = o.Add<BoxCollider2D>();
            // The height 0.7 equals none of the four expected heights, so a tap area that was
            // never fitted cannot pass by chance.
            Collider.Size = new Vector2(1.5f, 0.7f);
            ColliderController fit = o.Add<ColliderController>();
            fit.m_collider = Collider;
            Animator = o.Add<Animator>();
            // The loader ignores the path it is asked for and hands the same clip to all four
            // states.
            Animator.Controller = AnimationContent.ParseController("Building", "Controllers/Building.json", Controller, _ => (Clip, "clip.json"), Rig.Host.Log);
            BuildingButtonAnimController anim = o.Add<BuildingButtonAnimController>();
            anim.m_upgradeableBuildingComposite = composite;
            anim.m_animator = Animator;
            Button = o.Add<BuildingPopupButton>();
            Button.m_upgradeableBuildingComposite = composite;
            Button.m_locked = Look("Locked", 20);
            Button.m_qualityOne = Look("BelowHalf", 40);
            Button.m_qualityTwo = Look("ToMax", 60);
            Button.m_qualityThree = Look("Max", 80);
            Button.m_collider = fit;
            Button.m_animController = anim;
            // Activation comes after the last reference is set, and one frame then runs before a
            // test touches the building.
            o.SetActive(true);
            Rig.Host.Step();
        }

        public ProfileRig Rig { get; }

        public BoxCollider2D Collider { get; }

        public Animator Animator { get; }

        public BuildingPopupButton Button { get; }

        public UpgradeableBuildingManager Manager => Rig.Context.UpgradeableBuildingManager!;

        /// <summary>
        /// Single throws unless exactly one look is active, so reading this also checks that the
        /// looks exclude each other.
        /// </summary>
        public string Look => new[] { Button.m_locked, Button.m_qualityOne, Button.m_qualityTwo, Button.m_qualityThree }
            .Where(l => l!.SceneObject.ActiveSelf).Select(l => l!.SceneObject.Name).Single();

        /// <summary>
        /// Moves the clock before each frame, so countdowns and animations see time pass in small
        /// steps; one large step can end a whole upgrade.
        /// </summary>
        public void Frames(int count, double seconds = 0.1)
        {
            for (int i = 0; i < count; i++)
            {
                Rig.Clock.Clock.Advance(seconds);
                Rig.Host.Step();
            }
        }

        /// <summary>
        /// Fails the test on any logged error that was not expected, before the rig is torn down.
        /// </summary>
        public void Dispose()
        {
            Rig.Host.AssertNoErrors();
            Rig.Dispose();
        }
    }

    // level (of 4) -> the look shown and the tap area's height: half the look's drawn height
    [Theory]
    [InlineData(0, "Locked", 0.2f)]
    [InlineData(1, "BelowHalf", 0.4f)]
    [InlineData(2, "ToMax", 0.6f)]
    [InlineData(3, "ToMax", 0.6f)]
    [InlineData(4, "Max", 0.8f)]
    public void A_building_shows_the_look_of_its_level_and_its_tap_area_fits_the_look(int level, string look, float height)
    {
        using var w = new World();
        w.Manager.ForceBuildingLevel(Id.BonusWheel, level);
        // The forced level reaches the look and the tap area through this call. Of four levels, 1
        // is below half, 2 and 3 share the middle look, and 4 is the top.
        w.Manager.UpdateStates();
        Assert.Equal(look, w.Look);
        Assert.Equal(height, w.Collider.Size.Y, 0.001f);
        // the width stays as authored
        Assert.Equal(1.5f, w.Collider.Size.X);
    }

    [Fact]
    public void The_building_animates_its_construction_then_its_waiting_prize_then_the_reveal_back_to_idle()
    {
        using var w = new World();
        w.Manager.ForceBuildingLevel(Id.BonusWheel, 1);
        w.Manager.UpdateStates();
        w.Frames(1);
        Assert.Equal(BuildingButtonAnimController.IDLE, w.Animator.CurrentStateName);

        // started as the popup starts it: the states go out
        Assert.True(w.Manager.UpgradeBuilding(Id.BonusWheel));
        w.Manager.UpdateStates();
        w.Frames(1);
        Assert.Equal(BuildingButtonAnimController.CONSTRUCTION, w.Animator.CurrentStateName);

        // One frame of 100 s covers the wheel's whole build time. UpdateStates is not called here:
        // the finished countdown itself has to bring the ready animation.
        w.Frames(1, 100);
        Assert.True(w.Manager.GetData(Id.BonusWheel).UpgradeToCollect());
        Assert.Equal(BuildingButtonAnimController.READY, w.Animator.CurrentStateName);

        Assert.True(w.Manager.TryCollectUpgrade(Id.BonusWheel));
        w.Manager.UpdateStates();
        w.Frames(1);
        // Only 0.1 s of the 0.5 s clip has passed, so the reveal is still playing, while the look
        // already shows level 2.
        Assert.Equal(BuildingButtonAnimController.REVEAL, w.Animator.CurrentStateName);
        Assert.Equal("ToMax", w.Look);
        // Eight frames of 0.1 s make 0.8 s, enough to run out the rest of the reveal and take its
        // transition to Idle.
        w.Frames(8);
        Assert.Equal(BuildingButtonAnimController.IDLE, w.Animator.CurrentStateName);
    }

    [Fact]
    public void A_tap_hands_the_popup_the_building_it_stands_for()
    {
        using var w = new World();
        w.Manager.ForceBuildingLevel(Id.BonusWheel, 2);
        w.Button.ExternalOnPress();
        BuildingPopup.BuildingEnterParams? opened = w.Button.LastEnterParams;
        Assert.NotNull(opened);
        // The popup has to receive the manager's own record, not an equal one, so that what it
        // does to the upgrade reaches the manager.
        Assert.Same(w.Manager.GetData(Id.BonusWheel), opened.UpgradableBuildingData);
        Assert.Equal(Id.BonusWheel, opened.UpgradableBuildingComposite!.BuildingID);
    }
}
