global using SpriteUI = System.Object;
global using ImmagineUI = Calmora.IImmagineConSprite;

namespace Calmora;

/// <summary>An image whose picture can be swapped.</summary>
public interface IImmagineConSprite
{
    object? Sprite { get; set; }
}
