using System.Numerics;
using KIV;
using static KIV.DuckBase;

namespace Game.Tests.Toy;

/// <summary>
/// The registry's tick keeps each listed duck's state, transform and mover beside the list and
/// each duck's draw order in the order its renderers follow: whatever happens to the shared list
/// between ticks, every duck must still walk or rest by its own state and draw at its own height.
/// </summary>
[Collection(nameof(WorldCollection))]
public class ColonyTickTests
{
    public static TheoryData<string> ListChanges => new()
    {
        "nothing",
        "a duck taken out of the middle",
        "a new duck put at the head",
        "two ducks swapped",
        "more ducks than the tick had room for",
        "a duck taken out and another put in its place",
    };

    [Theory]
    [MemberData(nameof(ListChanges))]
    public void Every_duck_walks_or_rests_by_its_own_state_and_draws_at_its_own_height_after_the_list_changes(string change)
    {
        using var rig = new ColonyRig();
        List<DuckV2> list = [];
        for (int i = 0; i < 12; i++)
            list.Add(Walker(rig, i));
        // every third duck rests (the rig's idle lasts at least 3 s, a walk at least 1 s)
        for (int i = 0; i < list.Count; i += 3)
            list[i].ChangeState(DuckState.Idle);
        rig.Ducks.ActiveDuckList = list;
        rig.Ducks.UpdateDucks(0.1f);

        DuckV2? outside = null;
        switch (change)
        {
            case "a duck taken out of the middle":
                list.RemoveAt(5);
                break;
            case "a new duck put at the head":
                list.Insert(0, Walker(rig, 20));
                break;
            case "two ducks swapped":
                (list[1], list[3]) = (list[3], list[1]);
                break;
            case "more ducks than the tick had room for":
                for (int i = 0; i < 30; i++)
                    list.Add(Walker(rig, 30 + i));
                break;
            case "a duck taken out and another put in its place":
                outside = list[4];
                list[4] = Walker(rig, 40);
                break;
        }
        // a tick that moves nobody takes the changed list in
        rig.Ducks.UpdateDucks(0f);
        // states changed between ticks, by the duck itself, are what the next tick goes by
        list[2].ChangeState(DuckState.Idle);
        list[3].ChangeState(DuckState.Walking);
        // a duck no longer listed changes state: the duck now in its place is not affected
        outside?.ChangeState(DuckState.Idle);

        DuckState[] states = list.Select(d => d.CurrentState).ToArray();
        Vector3[] before = list.Select(d => d.Transform.Position).ToArray();
        for (int tick = 0; tick < 3; tick++)
            rig.Ducks.UpdateDucks(0.1f);

        for (int i = 0; i < list.Count; i++)
        {
            DuckV2 duck = list[i];
            bool moved = duck.Transform.Position != before[i];
            Assert.True(moved == (states[i] == DuckState.Walking), $"{change}: duck {i} ({states[i]}) moved {moved}");
            Assert.Equal(states[i], duck.CurrentState);
            Assert.Equal(SortingOrderForHeight(duck.Transform.Position.Y) + 2, duck.SpriteAssigner.BodySprite!.SortingOrder);
        }
    }

    [Fact]
    public void A_ticked_duck_given_battle_orders_takes_its_world_order_again_on_the_next_tick()
    {
        using var rig = new ColonyRig();
        DuckV2 duck = Walker(rig, 1);
        rig.Ducks.ActiveDuckList = [duck];
        rig.Ducks.UpdateDucks(0.1f);

        duck.SpriteAssigner.SetLayerOrder(500);
        Assert.Equal(500, duck.SpriteAssigner.BodySprite!.SortingOrder);
        rig.Ducks.UpdateDucks(0.1f);

        Assert.Equal(SortingOrderForHeight(duck.Transform.Position.Y) + 2, duck.SpriteAssigner.BodySprite.SortingOrder);
    }

    private static DuckV2 Walker(ColonyRig rig, int id)
    {
        DuckV2 duck = rig.Live.Duck(1f + id % 8, -4f + (id % 7) * 1.2f);
        duck.DNA = rig.Live.Dna(id + 1);
        duck.ChangeState(DuckState.Walking);
        duck.m_wander!.Initialize(2f);
        duck.m_wander.SetTargetPoint(new Vector2(9.5f - id % 8, 4.5f - (id % 7) * 1.2f));
        return duck;
    }
}
