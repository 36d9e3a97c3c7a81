Console.WriteLine("Vireline");
return 0;
