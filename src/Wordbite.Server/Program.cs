using Wordbite.Server;
using Wordbite.Server.Api;

// Settings come from flags (see --help) and the environment (WORDBITE_PG, WORDBITE_DB,
// WORDBITE_SQLITE_PATH, WORDBITE_TRUSTED_PROXIES, ASPNETCORE_URLS); a flag wins.
CommandLine.Parsed parsed;
ServerOptions options;
try
{
    parsed = CommandLine.Parse(args);
    if (parsed.Help)
    {
        Console.Out.Write(CommandLine.Usage());
        return 0;
    }
    var config = new ConfigurationBuilder().AddEnvironmentVariables().AddInMemoryCollection(parsed.Values).Build();
    options = ServerOptions.From(config);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"Wordbite.Server: {e.Message} (see --help)");
    return 2;
}

Wordbite.Server.Storage.IStore opened;
try
{
    opened = await ServerApp.OpenStoreAsync(options);
}
catch (Exception e) when (e is ArgumentException or System.Data.Common.DbException or IOException or UnauthorizedAccessException or TimeoutException
                              or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"Could not open the {options.Database} database: {e.Message}");
    return 1;
}
await using var store = opened;

// Operators put nodes outside the player records (notices, settings the apps read) with
//   set-node PATH JSON   e.g.  set-node app19/config/motd '"Welcome"'
// Players can never write there.
if (parsed.SetNodeArgs is [var where, var value])
{
    if (where.Split('/', 2) is not [var app, var path])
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
        json = System.Text.Json.Nodes.JsonNode.Parse(value)?.ToJsonString() ?? "null";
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

await using var server = ServerApp.Build(options, store);
try
{
    await server.StartAsync();
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
{
    // A port in use, an address this host does not have, a privileged port: one line, not a stack trace.
    Console.Error.WriteLine($"Could not listen on {options.Urls}: {e.Message}");
    return 1;
}
ServerLog.Started(server.Logger, options.Urls, store.Kind,
    store.Kind == "sqlite" ? " at " + Path.GetFullPath(options.SqlitePath) : "");
await server.WaitForShutdownAsync();
return 0;
