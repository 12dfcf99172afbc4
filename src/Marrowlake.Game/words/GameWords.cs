// The engine's localisation facility is generic over the words of a game; this game's words are WordIDs, and
// every file of the game and its tests names the facility's types through these aliases.
global using Localizer = Marrowlake.Engine.Services.Localization.Localizer<Marrowlake.Game.Words.WordIDs>;
global using LocaleFile = Marrowlake.Engine.Services.Localization.LocaleFile<Marrowlake.Game.Words.WordIDs>;
global using LocaleTable = Marrowlake.Engine.Services.Localization.LocaleTable<Marrowlake.Game.Words.WordIDs>;
global using ILocalizedElement = Marrowlake.Engine.Services.Localization.ILocalizedElement<Marrowlake.Game.Words.WordIDs>;
global using Marrowlake.Game.Words;
