# Shared by the window benchmarks (sourced, not run): a running process's cost, and medians.

# Cores a process used over SECONDS, then its resident set: prints "CORES RSS_MB".
# usage: process_cost PID SECONDS
process_cost() {
  local p="$1" seconds="$2" tck a b t1 t2 rss
  tck=$(getconf CLK_TCK)
  a=$(awk '{print $14+$15}' "/proc/$p/stat") || return 1
  t1=$(date +%s.%N)
  sleep "$seconds"
  b=$(awk '{print $14+$15}' "/proc/$p/stat") || return 1
  t2=$(date +%s.%N)
  rss=$(awk '/VmRSS/{print $2}' "/proc/$p/status") || return 1
  awk -v a="$a" -v b="$b" -v t1="$t1" -v t2="$t2" -v tck="$tck" -v rss="$rss" \
    'BEGIN{printf "%.2f %.0f\n", (b-a)/tck/(t2-t1), rss/1024}'
}

# The median of the numbers on standard input, one a line; "nan" for none.
median() { sort -g | awk '{v[NR]=$1} END{if (NR == 0) print "nan"; else if (NR % 2) print v[(NR+1)/2]; else print (v[NR/2]+v[NR/2+1])/2}'; }
