using Wordbite.Server;
using Wordbite.Server.Api;

// Settings come from flags (--db postgres, --sqlite-path PATH, --urls URL, --write-limit N) and
// the environment (WORDBITE_PG, WORDBITE_DB, WORDBITE_SQLITE_PATH, ASPNETCORE_URLS).
var config = new ConfigurationBuilder().AddEnvironmentVariables().AddCommandLine(args.Where(a => a != "set-node").ToArray()).Build();
ServerOptions options;
try
{
    options = ServerOptions.From(config);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

Wordbite.Server.Storage.IStore opened;
try
{
    opened = await ServerApp.OpenStoreAsync(options);
}
catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or IOException or UnauthorizedAccessException or TimeoutException)
{
    Console.Error.WriteLine($"Could not open the {options.Database} database: {e.Message}");
    return 1;
}
await using var store = opened;

// Operators put nodes outside the player records (notices, settings the apps read) with
//   set-node PATH JSON   e.g.  set-node app19/config/motd '"Welcome"'
// Players can never write there.
int verb = Array.IndexOf(args, "set-node");
if (verb >= 0)
{
    if (verb + 2 >= args.Length || args[verb + 1].Split('/', 2) is not [var app, var path])
    {
        Console.Error.WriteLine("usage: set-node appN/PATH JSON");
        return 2;
    }
    var tree = TreePath.Parse(app, path, options.Apps, out var error);
    if (tree is null || tree.Kind != NodeKind.Node)
    {
        Console.Error.WriteLine(error ?? "users and userCount are kept by the server, not by set-node");
        return 2;
    }
    string json;
    try
    {
        json = System.Text.Json.Nodes.JsonNode.Parse(args[verb + 2])?.ToJsonString() ?? "null";
    }
    catch (System.Text.Json.JsonException e)
    {
        Console.Error.WriteLine($"set-node needs a JSON value (quote texts: '\"hello\"'): {e.Message}");
        return 2;
    }
    await store.PutNodeAsync(app, tree.Path, json);
    Console.WriteLine($"{app}/{tree.Path} = {json}");
    return 0;
}

var server = ServerApp.Build(options, store);
ServerLog.Started(server.Logger, options.Urls, store.Kind,
    store.Kind == "sqlite" ? " at " + Path.GetFullPath(options.SqlitePath) : "");
await server.RunAsync();
return 0;
