/*
 * Runs the fuzzer briefly over the shipped content and fails with the inputs that broke it, and
 * separately tests the position rule that decides whether a reported line and column lie within a
 * text.
 */
using Plinth.Fuzz;
using Plinth.Platform;
using Xunit.Abstractions;

namespace Plinth.Tests.Content;

/// <summary>A short fuzz run over the shipped content; the long run is <c>dotnet run --project tools/Plinth.Fuzz</c>.</summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_content_is_read_or_refused_with_a_position_inside_its_file_and_never_hangs()
    {
        var result = FuzzRun.Run(new FuzzOptions
        {
            ContentRoot = ContentLibrary.FindDefaultRoot()!,
            Seed = Environment.TickCount, // a new sample each run; a failure's input is in the message
            YamlFiles = 8_000,
            LevelBlocks = 40_000,
            TimeLimit = TimeSpan.FromSeconds(25),
            Workers = 2,
        });
        output.WriteLine(result.ToString());

        Assert.True(result.Failures.Count == 0, string.Join("\n\n", result.Failures.Select(f => $"{f}\n--- input ---\n{f.Input}")));
        // A run with no failures proves little if it hardly read anything, for instance because
        // the time limit cut it short, so more than 500 inputs of each kind are required.
        Assert.True(result.YamlFiles > 500 && result.LevelBlocks > 500, $"the run read too little to mean anything: {result}");
    }

    [Theory]
    [InlineData("a: 1\n", 1, 5, true)]
    [InlineData("a: 1\n", 2, 1, true)]
    [InlineData("a: 1\n", 3, 1, false)]
    [InlineData("a\rbc", 2, 3, true)]
    [InlineData("a\rbc", 2, 4, false)]
    [InlineData("a\r\nb", 2, 2, true)]
    [InlineData("x", 0, 0, true)]
    [InlineData("x", 0, 3, false)]
    public void Positions_count_lines_as_yaml_does(string text, int line, int column, bool inside) =>
        Assert.Equal(inside, Positions.Outside(text, line, column) is null);
}
