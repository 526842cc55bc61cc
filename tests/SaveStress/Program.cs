// Child process for the save crash test: saves in a loop until it is killed.
return 0;
