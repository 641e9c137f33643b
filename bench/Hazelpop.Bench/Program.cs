/*
 * Runs the probe named by the first argument and returns, or else hands all arguments to
 * BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;
using Hazelpop.Bench;

if (args.Length > 0 && args[0] == "probe-endless") { EndlessProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 50, args.Length > 2 ? int.Parse(args[2]) : 1); return; }
if (args.Length > 0 && args[0] == "probe-game") { EndlessGameProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 2, args.Length > 2 ? int.Parse(args[2]) : 2); return; }
if (args.Length > 0 && args[0] == "probe-session") { SessionProbe.Run(args); return; }
// Without a second argument this does not match, and `probe-record` falls through to the switcher.
if (args.Length > 1 && args[0] == "probe-record") { RecordProbe.Run(args[1]); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
