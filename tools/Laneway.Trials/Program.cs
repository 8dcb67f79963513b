using Laneway.Trials;

// Long trials of the game against bad input and a failing machine. Each prints its figures
// and exits 0 when every case held, 1 when one did not, 2 on a bad command line.
return args.Length == 0 ? Usage() : args[0] switch
{
    "layouts" => LayoutFuzz.Run(args[1..]),
    "stores" => StoreDamage.Run(args[1..]),
    "kill" => KillTrial.Run(args[1..]),
    "writer" => KillTrial.Writer(args[1..]),
    "game-kill" => GameKillCheck.Run(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: Laneway.Trials layouts [--cases N] [--seed S] [--shard I/N]");
    Console.Error.WriteLine("       Laneway.Trials stores [--folder DIR]   (the damaged stores)");
    Console.Error.WriteLine("       Laneway.Trials stores DIR              (open the store in DIR and print it)");
    Console.Error.WriteLine("       Laneway.Trials stores --seed-level DIR N");
    Console.Error.WriteLine("       Laneway.Trials kill [--rounds N] [--folder DIR]");
    Console.Error.WriteLine("       Laneway.Trials writer DIR   (the child the kill trial runs)");
    Console.Error.WriteLine("       Laneway.Trials game-kill --seed DIR | DIR STATEFILE   (tools/trials/kill-game.sh)");
    return 2;
}
