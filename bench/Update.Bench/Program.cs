using Quillmarsh.Update.Bench;

// Benchmarks of the resource update.
//   dotnet run -c Release --project bench/Update.Bench -- plan [lines]
//   dotnet run -c Release --project bench/Update.Bench -- gamepass [rounds]
//   dotnet run -c Release --project bench/Update.Bench -- server [rounds]
// Exit code 0 when every goal is met.
var mode = args.Length > 0 ? args[0] : "plan";
return mode switch
{
    "plan" => PlanBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000),
    "gamepass" => await GamePassBench.RunAsync(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3),
    "server" => ServerBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Update.Bench plan [lines] | gamepass [rounds] | server [rounds]");
    return 2;
}
