/*
 * Checks the coloured log helpers, the time scale and the frame rate component against a started
 * test scene. xUnit builds a new instance for each test case, so every case gets its own scene
 * from the field and disposes it afterwards. The log tests read the lines the scene captured,
 * while the time tests write through PTime or a component and read the engine's clock back.
 */
using Plinth.Platform;
using Plinth.Tests.Support;
using Plinth.Utilities;

namespace Plinth.Tests.Core;

public sealed class HelperTests : IDisposable
{
    private readonly TestScene _scene = new TestScene().Start();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// A hash sign is put in front when the colour holds none, so E22121 becomes #E22121. The value
    /// ff#ca3a already holds one, though not at its start, and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("E22121", "abc", "<color=#E22121>abc</color>")]
    [InlineData("#1982c4", "abc", "<color=#1982c4>abc</color>")]
    [InlineData("ff#ca3a", "x", "<color=ff#ca3a>x</color>")]
    [InlineData("666666", "", "<color=#666666></color>")]
    public void PrintColored_writes_one_tagged_information_line(string color, string message, string line)
    {
        PLog.PrintColored(message, color);
        Assert.Equal(new[] { line }, _scene.Infos);
        Assert.Empty(_scene.Errors);
    }

    [Fact]
    public void Named_prints_use_their_colours()
    {
        PLog.PrintRed("r");
        PLog.PrintGray("g");
        PLog.PrintOrange("o");
        PLog.PrintBlue("b");
        PLog.PrintColored("y", PLog.YellowColor);
        PLog.PrintColored("n", PLog.GreenColor);
        Assert.Equal(new[]
        {
            "<color=#E22121>r</color>", "<color=#666666>g</color>", "<color=#ffb300>o</color>",
            "<color=#1982c4>b</color>", "<color=#ffca3a>y</color>", "<color=#8ac926>n</color>",
        }, _scene.Infos);
    }

    [Fact]
    public void TimeScale_keeps_the_physics_step_in_proportion()
    {
        PTime.TimeScale = 0.5f;
        Assert.Equal(0.5f, Engine.Time.TimeScale);
        Assert.Equal(0.01f, Engine.Time.FixedDeltaTime, 6);
        Assert.Equal(0.5f, PTime.TimeScale);

        // Slow motion: the game clock runs at half speed, the physics steps per real second stay the same.
        _scene.Host.FrameDelta = 0.02f;
        var stepper = _scene.Add<StepCounter>();
        _scene.Step(50);
        // 50 frames of 0.02 s at half speed make 0.5 s of game time, which is 50 steps of 0.01 s.
        // A physics step left at 0.02 would give 25.
        Assert.Equal(50, stepper.Steps);

        PTime.TimeScale = 1f;
        Assert.Equal(0.02f, Engine.Time.FixedDeltaTime, 6);
    }

    [Fact]
    public void FPSBooster_sets_the_target_frame_rate_on_its_first_frame()
    {
        _scene.Add<FPSBooster>();
        // Adding the component changes nothing yet; the value is applied by the step that follows.
        Assert.Equal(-1, Engine.Time.TargetFrameRate);
        _scene.Step();
        Assert.Equal(60, Engine.Time.TargetFrameRate);

        TestScene.Configure(_scene.Add<FPSBooster>("second"), "_desiredFPS", 30);
        _scene.Step();
        Assert.Equal(30, Engine.Time.TargetFrameRate);
    }
}

public sealed class StepCounter : Behaviour
{
    public int Steps;
    protected internal override void OnFixedStep() => Steps++;
}
