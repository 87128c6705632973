namespace Morva.Kit;

/// <summary>Kept for content that names it; it does nothing.</summary>
public class OpenCVHelper
{
}
