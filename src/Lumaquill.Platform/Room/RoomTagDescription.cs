namespace Lumaquill.Platform.Room;

/// <summary>A printed AprilTag (36h11) on a white card: the black square's side, the white margin around it, and the card's pose.</summary>
public sealed class RoomTagDescription
{
    public int Id { get; set; }
    public float BlackSquareMeters { get; set; } = 0.1f;
    public float MarginMeters { get; set; } = 0.02f;

    /// <summary>Centre of the printed face.</summary>
    public float[] Position { get; set; } = [0f, 1.4f, 1f];

    /// <summary>Engine Euler angles in degrees; with none the printed face looks along -z (towards a viewer looking along +z), its top up.</summary>
    public float[] RotationEuler { get; set; } = [0f, 0f, 0f];
}
