namespace Rollway.Platform.Hosting;

/// <summary>One scene load: build index, name, and run time in unscaled seconds since the engine started.</summary>
public readonly record struct SceneLoadRecord(int BuildIndex, string Name, double Time);
