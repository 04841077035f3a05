// Hands the command-line arguments to the app and returns its result.
return Redline.App.Run(args);
