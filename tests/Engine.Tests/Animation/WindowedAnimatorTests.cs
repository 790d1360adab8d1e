using System.Globalization;
using Engine.Animation;
using Engine.Hosting;
using Engine.Scenes;
using Engine.Tests.Window;

namespace Engine.Tests.Animation;

[Collection(WindowCollection.Name)]
[Trait(Windowed.Category, Windowed.Trait)]
public class WindowedAnimatorTests
{
    /// <summary>Advances its animator by a fixed step every frame, pulls the trigger now and then,
    /// and writes what the animator shows after the frame's animator step.</summary>
    private sealed class Driver : Component
    {
        public Animator? Animator;
        public readonly List<string> Seen = new();
        private int m_frame;

        protected override void Update()
        {
            m_frame++;
            if (m_frame % 12 == 0)
                Animator!.SetTrigger("Go");
            if (m_frame % 12 == 6)
                Animator!.SetBool("Stop", m_frame % 24 == 18);
            Animator!.Update(1f / 30f);
        }

        protected override void LateUpdate() =>
            Seen.Add(string.Create(CultureInfo.InvariantCulture,
                $"{Animator!.GetCurrentStateInfo().Name} {Animator.GetNextStateInfo().Name} {Animator.CurrentClipNormalizedTime:F4} {Animator.Transform.LocalScale.Y:F4} {Animator.Transform.LocalEulerAngles.Z:F3}"));
    }

    private static List<string> Record(EngineHost host)
    {
        using (host)
        {
            // the hosts' frame times differ (manual clock against the real one); the driver steps the
            // animator by fixed amounts and the frame's own step, on frozen scaled time, adds nothing
            host.Time.Scale = 0f;
            var duck = new SceneObject("Duck");
            Animator animator = duck.Add<Animator>();
            animator.Controller = AnimatorFixture.Parse(AnimatorFixture.Controller, host.Log);
            Driver driver = duck.Add<Driver>();
            driver.Animator = animator;
            host.Step(90);
            host.AssertNoErrors();
            return driver.Seen;
        }
    }

    [Fact]
    public void Headless_and_windowed_hosts_show_the_same_states_and_values_frame_by_frame()
    {
        List<string> headless = Record(EngineHost.CreateHeadless());
        List<string> windowed = Record(Windowed.Open(Windowed.UniqueTitle("animator")));
        Assert.Equal(90, headless.Count);
        Assert.Contains(headless, line => line.StartsWith("Walk ", StringComparison.Ordinal));
        Assert.Equal(headless, windowed);
    }
}
