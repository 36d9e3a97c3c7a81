namespace Vireline.Engine;

/// <summary>A decoded image: RGBA bytes, unpremultiplied, rows bottom-up.</summary>
public sealed record DecodedImage(int width, int height, byte[] rgba);
