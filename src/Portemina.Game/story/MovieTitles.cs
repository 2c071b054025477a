using Portemina.Game.Presentation;

namespace Portemina.Game.Story;

/// <summary>The title and thumbnail of each story movie, by movie number 1 to 15.</summary>
public static class MovieTitles
{
    public static string Title(int movie) => GameText.Get("movie.title." + Math.Clamp(movie, 1, 15));

    public static string Thumbnail(int movie) =>
        movie <= 1 ? "Images/Movie_Image/Movie_OP_1" : "Images/Movie_Image/Movie_" + Math.Min(movie - 2, 12);
}
