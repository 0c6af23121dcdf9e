using System.Text.Json;
using System.Text.Json.Serialization;
using Game.content;
using Game.run;

namespace Game.platform;

/// <summary>
/// The readers of the game's data files (reading only: no writers are generated), made at build time with the options
/// <see cref="Engine.Resources.ResourceStore.JsonOptions"/> sets at run time (fields included,
/// any case, comments, trailing commas, numbers in strings, enums by name).
/// </summary>
[JsonSourceGenerationOptions(GenerationMode = JsonSourceGenerationMode.Metadata, IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, NumberHandling = JsonNumberHandling.AllowReadingFromString, UseStringEnumConverter = true)]
[JsonSerializable(typeof(LevelDescriptor))]
[JsonSerializable(typeof(LevelsData))]
[JsonSerializable(typeof(MedalData))]
[JsonSerializable(typeof(VehicleFile))]
public sealed partial class ContentJson : JsonSerializerContext;
