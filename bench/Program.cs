using BenchmarkDotNet.Running;

// Run on purpose, not by the test command: dotnet run -c Release --project bench -- --filter '*FrameLoop*'
// The window budgets run the real game instead: dotnet run -c Release --project bench -- window
if (args.Length > 0 && args[0] == "window") return Bench.Budgets.WindowBudget.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
