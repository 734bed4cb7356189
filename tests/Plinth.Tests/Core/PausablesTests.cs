/*
 * Checks that entities with a PausablesMember are active while the state machine is in
 * RunningState and inactive otherwise. The tests push states on a GameStateMachine and read
 * ActiveSelf on the members, which are switched through a PausablesHub. Besides the plain case
 * they cover the order in which members, hub and machine are created, and a scene load that leaves
 * members of the old scene registered in the hub's static list.
 */
using Plinth.Core;
using Plinth.Platform;
using Plinth.Tests.Runtime;
using Plinth.Tests.Support;

namespace Plinth.Tests.Core;

public sealed class PausablesTests
{
    [Fact]
    public void Member_is_hidden_while_the_game_is_not_running_and_shown_while_it_is()
    {
        using var scene = new TestScene().Start();
        var machine = scene.Add<GameStateMachine>();
        var member = scene.Add<PausablesMember>("pausable");
        // No state has been pushed yet, and that already counts as not running.
        Assert.False(member.Entity.ActiveSelf);

        machine.Push(new RunningState());
        Assert.True(member.Entity.ActiveSelf);
        machine.Push(new PauseState());
        Assert.False(member.Entity.ActiveSelf);
        // RunningState is reached here from PauseState, so a resumed game has to show its members
        // again.
        machine.Push(new RunningState());
        Assert.True(member.Entity.ActiveSelf);
        machine.Push(new WinState());
        Assert.False(member.Entity.ActiveSelf);
    }

    [Fact]
    public void Member_registered_while_the_game_runs_stays_visible()
    {
        using var scene = new TestScene().Start();
        var machine = scene.Add<GameStateMachine>();
        machine.Push(new RunningState());
        var member = scene.Add<PausablesMember>();
        Assert.True(member.Entity.ActiveSelf);
        // The test adds no hub itself, so the single one found came into being through the member
        // or the machine.
        Assert.Single(scene.Runtime.FindAll<PausablesHub>());
    }

    [Fact]
    public void Members_created_before_their_hub_is_enabled_still_follow_the_machine()
    {
        // Members first in the scene: their creation hooks find a hub whose enabled hook has not run yet.
        var scenes = new CodeSceneSource().Add("Level_1", rt =>
        {
            rt.CreateEntity("member 1", typeof(PausablesMember));
            rt.CreateEntity("member 2", typeof(PausablesMember));
            rt.CreateEntity("hub", typeof(PausablesHub));
            rt.CreateEntity("machine", typeof(GameStateMachine));
        });
        using var scene = new TestScene(scenes: scenes).Start("Level_1");
        var members = scene.Runtime.Roots.Where(r => r.Name.StartsWith("member", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, members.Count);
        Assert.All(members, m => Assert.False(m.ActiveSelf));
        // The machine is placed last, after objects that depend on it. A second machine created on
        // demand would leave the members following the wrong one.
        Assert.Single(scene.Runtime.FindAll<GameStateMachine>());

        scene.Runtime.FindFirst<GameStateMachine>()!.Push(new RunningState());
        Assert.All(members, m => Assert.True(m.ActiveSelf));
    }

    [Fact]
    public void After_a_scene_load_stale_members_are_dropped_and_no_live_member_is_skipped()
    {
        static void Level(EngineRuntime rt, int members)
        {
            rt.CreateEntity("machine", typeof(GameStateMachine));
            for (int i = 0; i < members; i++) rt.CreateEntity($"member {i}", typeof(PausablesMember));
        }
        var scenes = new CodeSceneSource().Add("Level_1", rt => Level(rt, 3)).Add("Level_2", rt => Level(rt, 3));
        using var scene = new TestScene(scenes: scenes).Start("Level_1");
        scene.Runtime.FindFirst<GameStateMachine>()!.Push(new RunningState());

        scene.Runtime.Scenes.LoadNow("Level_2");
        // Loading does not clean the list: 3 members of Level_1 and 3 of Level_2 make 6.
        Assert.Equal(6, PausablesHub.RegisteredCount);

        scene.Runtime.FindFirst<GameStateMachine>()!.Push(new RunningState());
        // The state change drops the 3 stale entries. Removing entries while walking the list can
        // skip the neighbour of a removed one, so the live members are checked one by one below.
        Assert.Equal(3, PausablesHub.RegisteredCount);
        var live = scene.Runtime.Roots.Where(r => r.Name.StartsWith("member", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, live.Count);
        Assert.All(live, m => Assert.True(m.ActiveSelf));
    }
}
