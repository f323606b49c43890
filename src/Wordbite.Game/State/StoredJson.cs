using System.Text.Json.Serialization;
using Wordbite.Game.Practice;

namespace Wordbite.Game.State;

/// <summary>
/// The shapes of the game's stored documents, described at build time, so that reading and writing
/// them needs neither reflection nor code made while the program runs (which some runtimes, Native
/// AOT and the Windows runtime under Wine among them, cannot do).
/// </summary>
/// <remarks>
/// Fields are members too: the words document is written from <see cref="Word"/>'s public fields.
/// Each document's own options (indentation, escapes) are set where it is written.
/// </remarks>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(JsonHelper.Wrapper<Word>), TypeInfoPropertyName = "WordsDocument")]
[JsonSerializable(typeof(PracticeSchedule.Document), TypeInfoPropertyName = "PracticeDocument")]
[JsonSerializable(typeof(ProgressLog.Document), TypeInfoPropertyName = "DailyLogDocument")]
[JsonSerializable(typeof(List<string>), TypeInfoPropertyName = "NameList")]
internal sealed partial class StoredJson : JsonSerializerContext;
