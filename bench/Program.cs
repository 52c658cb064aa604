using BenchmarkDotNet.Running;

// Run on purpose, not by the test command: dotnet run -c Release --project bench -- --filter '*FrameLoop*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
