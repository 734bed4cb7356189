using System.Globalization;
using Plinth.Fuzz;
using Plinth.Platform;

// Fuzzes the content readers with mutations of the shipped content. Options (all optional):
//   --yaml N       YAML files to read (200000)        --blocks N   maze blocks to import (1000000)
//   --minutes N    time limit (120)                   --seed N     first seed (1)
//   --workers N    threads (a quarter of the cores, at most 4)
//   --out DIR      where failing inputs go (fuzz-failures)
// Exit code 0 when no input gave a foreign exception, a position outside its file or a hang; 1 otherwise.
var options = new FuzzOptions
{
    ContentRoot = ContentLibrary.FindDefaultRoot() ?? throw new DirectoryNotFoundException("No content folder found."),
    FailureFolder = "fuzz-failures",
    Progress = Console.WriteLine,
};
for (int i = 0; i + 1 < args.Length; i += 2)
{
    long N() => long.Parse(args[i + 1], CultureInfo.InvariantCulture);
    options = args[i] switch
    {
        "--yaml" => options with { YamlFiles = N() },
        "--blocks" => options with { LevelBlocks = N() },
        "--minutes" => options with { TimeLimit = TimeSpan.FromMinutes(N()) },
        "--seed" => options with { Seed = (int)N() },
        "--workers" => options with { Workers = (int)N() },
        "--out" => options with { FailureFolder = args[i + 1] },
        _ => throw new ArgumentException($"unknown option '{args[i]}'"),
    };
}

var result = FuzzRun.Run(options);
Console.WriteLine(result);
foreach (var failure in result.Failures) Console.WriteLine("  " + failure.ToString().Split('\n')[0]);
return result.Failures.Count == 0 ? 0 : 1;
