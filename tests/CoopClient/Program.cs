using CoopClient;

// One headless client of a co-op test: logs in to the loopback servers named by the content's
// server list, joins the co-op fight of main level 1, plays its input script and writes what its
// fight holds as JSON. Exit status 0 on a written state, 1 on a failure (the reason on stderr).
try
{
    var options = ClientOptions.Parse(args);
    return new ClientRun(options).Run();
}
catch (ArgumentException ex)
{
    Console.Error.WriteLine(ex.Message);
    Console.Error.WriteLine(ClientOptions.Usage);
    Console.Error.WriteLine(ClientOptions.RejoinUsage);
    Console.Error.WriteLine(ClientOptions.RewardsUsage);
    return 2;
}
catch (Exception ex)
{
    Console.Error.WriteLine("coop client failed: " + ex);
    return 1;
}
