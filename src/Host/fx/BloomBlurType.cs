namespace Ostrel;

/// <summary>Which pair of blur passes the bloom uses: the wide ones, or the cheap ones for weak GPUs.</summary>
public enum BloomBlurType
{
    Standard = 0,
    Sgx = 1,
}
