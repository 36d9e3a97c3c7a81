using Vireline.Content.Cli;

return ContentCli.Run(args);
