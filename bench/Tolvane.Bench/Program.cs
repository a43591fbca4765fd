using BenchmarkDotNet.Running;
using Tolvane.Bench;

// `./tolvane bench NAME [OPTIONS]`: a scenario benchmark of that name (a whole-program measurement that writes
// its figures with --json FILE) when one exists, otherwise the BenchmarkDotNet suites whose name contains NAME.
var scenario = args.Length > 0 ? ScenarioBenchmarks.Find(args[0]) : null;
if (scenario != null) return scenario.Run(ScenarioOptions.Parse(args.Skip(1).ToArray()));

// A leading option (--list flat, --filter ...) goes to BenchmarkDotNet as it stands. The suites run inside this
// process: BenchmarkDotNet's own build of a copy of the project cannot restore the player's Release build, which is
// compiled ahead of time for this machine's runtime.
var switcher = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly);
var inProcess = args.Contains("--inProcess") ? Array.Empty<string>() : new[] { "--inProcess" };
if (args.Length > 0 && args[0].StartsWith('-')) switcher.Run(args.Concat(inProcess).ToArray());
else switcher.Run(new[] { "--filter", $"*{(args.Length > 0 ? args[0] : "")}*" }.Concat(args.Skip(1)).Concat(inProcess).ToArray());
return 0;
