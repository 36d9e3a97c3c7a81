Console.WriteLine("vireline-content");
return 0;
