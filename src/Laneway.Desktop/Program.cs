/*
 * Runs the desktop host on a scene factory disposed after it returns.
 */
using Laneway.Desktop;

using var game = new GameSceneFactory();
return DesktopHost.Run(args, game);
