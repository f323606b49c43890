using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Wordbite.Server.Api;

/// <summary>The shapes the server writes through the framework's JSON results, described at build time (no reflection).</summary>
[JsonSerializable(typeof(JsonObject))]
internal sealed partial class ServerJson : JsonSerializerContext;
