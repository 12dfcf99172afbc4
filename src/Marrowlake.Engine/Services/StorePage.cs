using Marrowlake.Engine.Net;

namespace Marrowlake.Engine.Services;

/// <summary>The app store's details page of a game: the store's details address with <c>id</c> = the package identifier.</summary>
public static class StorePage
{
    public static string DetailsAddress(string detailsBase, string packageIdentifier)
        => WebAddress.WithQuery(detailsBase, "id", packageIdentifier ?? "");
}
