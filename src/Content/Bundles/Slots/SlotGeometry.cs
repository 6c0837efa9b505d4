namespace Content.Bundles.Slots;

/// <summary>
/// Where things stand on the 800x480 frame, in units from its centre with y up (the slot view's
/// local space). The art and the object tree both read these, so a cell always sits on its picture.
/// The bottom 60 units and the top-left corner stay free for the host's buttons.
/// </summary>
public static class SlotGeometry
{
    public const int Width = 800;
    public const int Height = 480;

    public const int Reels = 5;
    public const int Rows = 3;

    /// <summary>Distance between reel centres.</summary>
    public const int Pitch = 112;

    /// <summary>Width of a reel column (the rest of the pitch is the separator).</summary>
    public const int ColumnWidth = 104;

    /// <summary>Height of a row; a symbol picture is this square.</summary>
    public const int Row = 96;

    public const int Symbol = 96;

    public const float WindowX = 0;
    public const float WindowY = 44;
    public const int WindowWidth = Reels * Pitch;
    public const int WindowHeight = Rows * Row;

    /// <summary>The title plate over the cabinet.</summary>
    public const float TitleY = 214;

    /// <summary>The bar with balance, info, lines and bet.</summary>
    public const float BarY = -152;
    public const int BarWidth = 776;
    public const int BarHeight = 54;

    public static float ReelX(int reel) => WindowX + (reel - 2) * Pitch;

    /// <summary>Row 0 is the top row.</summary>
    public static float RowY(int row) => WindowY + (1 - row) * Row;

    /// <summary>Frame units (y up, centre origin) to picture pixels of a full-frame image (y down).</summary>
    public static (float X, float Y) ToPixels(float x, float y) => (x + Width / 2f, Height / 2f - y);
}
