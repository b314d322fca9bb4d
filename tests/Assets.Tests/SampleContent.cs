using TestSupport;

namespace Assets.Tests;

/// <summary>The repository's own content folder (under the checkout the tests run from).</summary>
internal static class SampleContent
{
    public static string Folder => Path.Combine(Checkout.Root, "content");
}
