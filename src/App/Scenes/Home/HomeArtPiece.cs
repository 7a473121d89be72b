using System.Numerics;
using Quillmarsh.Engine.Rendering;

namespace Quillmarsh.App.Scenes.Home;

/// <summary>A centred sprite of a furniture part and where its middle lies from the footprint's left corner.</summary>
public readonly record struct HomeArtPiece(Sprite Sprite, Vector2 Middle);
