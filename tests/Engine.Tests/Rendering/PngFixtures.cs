namespace Engine.Tests.Rendering;

/// <summary>
/// Small PNG files in the forms the Raylib-written files of the desktop tests do not cover,
/// written by an independent encoder (Python's zlib, rows filtered in turn with all five
/// filters). Each one's pixel (x, y), y from the top, follows the formula in
/// <see cref="ImageDecoderTests"/>.
/// </summary>
internal static class PngFixtures
{
    public const string Palette2Bit = "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADAgMAAAAmWC1rAAAADFBMVEX/AAAA/wAAAP/////7AGD2AAAABHRSTlP///+ArZIq1AAAABFJREFUeNpjkGZgzLnC5OoAAAcjAeRVSmV1AAAAAElFTkSuQmCC";
    public const string Grey16Keyed = "iVBORw0KGgoAAAANSUhEUgAAAAQAAAACEAAAAAAKU/78AAAAAnRSTlMAAHaTzTgAAAAXSURBVHjaY2BgcGBoYDjAwMj8woEBBAEcCwMtMuuH2QAAAABJRU5ErkJggg==";
    public const string Grey1Bit = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAAFAQAAAACoCmsPAAAAEklEQVR42mNwYFzAtIC5gWUBAAwSAqvOLqcKAAAAAElFTkSuQmCC";
    public const string RgbaInterlaced = "iVBORw0KGgoAAAANSUhEUgAAAAsAAAAJCAYAAAGTY+a7AAAA/ElEQVR42o3OIXLCQBSH8W+TACEEyHRWdF3l6tWI+pocYi9QxwxXQFfnEBwi96EQQpZNXymiU1XxE2/eX3wAYwOdoqVreL1Qw6Dq9uUInqH2Vdd4OSzcttC3cFLW531NFb4l+Dzgn4UN4LhZlw21y/utK7vGVafW6aPig95Sxr/QEDcQPFz3cDnAWWmXBEsWf0twScRNRSFW4immhc922syjNguxFOuY3ZfIElkiSyphkK+6WZOEjUmH2mRXbyb91kwvezPrGpOfD2Z+ak3xqXgjaNLxPySM+BOXPQLzR2T5CK3usTgdU97ZFWYyFmYqZiIXc1GIhSjFUqzGL4oVgZLnG8PgAAAAAElFTkSuQmCC";
    public const string Rgb16 = "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAEEAIAAABy9gVXAAAAYklEQVR42mNgAIL//9UFQKSfAogsNQCRcxxA5OEAEMnIwOCnAFH0VwJE/sFCMoEUgUzzU/gjASJ/GIDILx4g8kMCiHxTwczAMMehoUGEQ13g5wYQ+c0GRH7xAJGfQ0DkxwcAQRkrgtalcoMAAAAASUVORK5CYII=";
    public const string GreyAlpha = "iVBORw0KGgoAAAANSUhEUgAAAAMAAAADCAQAAAD8IX00AAAAGUlEQVR42mNgYEhhOMHAyJCSAmQwMYDIFAAjvQOIBe2sDAAAAABJRU5ErkJggg==";
}
