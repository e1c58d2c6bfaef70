using Glimmet.Engine;

namespace Glimmet.Game;

/// <summary>A post-processing volume; switching it off turns its effects off. Game-side switch for the drawing layer.</summary>
public sealed class PostProcessVolume : Behaviour { }

/// <summary>A camera's post-processing layer; switching it off skips post-processing for that camera.</summary>
public sealed class PostProcessLayer : Behaviour { }
