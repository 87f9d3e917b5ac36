global using SpriteUI = Calmora.Platform.Sprite;
global using ImmagineUI = Calmora.Platform.UIImage;
