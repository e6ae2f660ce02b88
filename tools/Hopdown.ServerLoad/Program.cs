/*
 * Runs one load and exits with its result, or 2 on bad options.
 */
using Hopdown.ServerLoad;

var options = LoadOptions.Parse(args, out string error);
if (options == null)
{
    Console.Error.WriteLine(error);
    return error == LoadOptions.USAGE ? 0 : 2;
}
return await new LoadRun(options).RunAsync();
