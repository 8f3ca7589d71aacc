namespace Kelu.Platform.Scene;

/// <summary>
/// The material a <see cref="MeshLook"/> is drawn with, besides its colour: the host draws the pattern
/// from the mesh's own coordinates, so it turns with the object and costs no texture.
/// </summary>
public enum Surface
{
    /// <summary>The colour, lit.</summary>
    Plain = 0,

    /// <summary>Wood: staves with dark seams and grain along the sides, end-grain rings on the flat faces,
    /// a darker rim at the top edge.</summary>
    Wood = 1,

    /// <summary>Metal: brushed, with a sharp highlight and darker edges.</summary>
    Metal = 2,

    /// <summary>A blade: a bevel along its edges and a highlight that runs along it.</summary>
    Blade = 3,

    /// <summary>A backdrop: soft shapes drifting slowly across it, darker away from the middle.</summary>
    Backdrop = 4,
}
