using System.Text.Json.Serialization;
using Kelu.Protocol;

namespace Kelu.Server;

/// <summary>The reply records, written through source-generated code (fields included, as the clients read them).</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ServerReply))]
[JsonSerializable(typeof(LoadData))]
[JsonSerializable(typeof(AdData))]
[JsonSerializable(typeof(AdMgrCallResult))]
[JsonSerializable(typeof(AdMgrSSVResult))]
internal sealed partial class ReplyJsonContext : JsonSerializerContext;
