#!/usr/bin/env bash
# The history statements of bench/Chat.Bench on the same files, timed by the sqlite3 shell (.timer on).
# Run Chat.Bench's HistoryQueryBench first: it leaves the files in the temp folder.
set -euo pipefail
command -v sqlite3 >/dev/null || { sudo apt-get install -y -qq sqlite3 >/dev/null; }
tmp="${TMPDIR:-/tmp}"
me='gateway2|g1|u0@chat.orv.local'
jid='gateway2|g1|p0@chat.orv.local'
cols='id,chat_type,dbid,publish_time,tid,sender_id,receiver_id,sub_type,body,refer_message,refer_cid,userdata,subject,like_num,unlike_num,ext'
where="((sender_id=\$me AND receiver_id=\$jid) OR (sender_id=\$jid AND receiver_id=\$me))"
for rows in 10000 100000 1000000; do
  for suffix in "" "-ix"; do
    db="$tmp/chat-bench-$rows$suffix/orv.db"
    [ -f "$db" ] || continue
    mid=$((rows / 2))
    echo "== $rows rows${suffix:+ with (sender, receiver, dbid) index}"
    sqlite3 "$db" <<SQL | grep -E "^Run Time" | sed 's/^/  /'
.parameter init
.parameter set \$me '$me'
.parameter set \$jid '$jid'
.parameter set \$dbid $mid
.parameter set \$count 20
.output /dev/null
.timer on
SELECT $cols FROM message WHERE $where ORDER BY dbid DESC LIMIT \$count;
SELECT $cols FROM message WHERE $where AND dbid < \$dbid ORDER BY dbid DESC LIMIT \$count;
SELECT * FROM (SELECT $cols FROM message WHERE $where AND dbid > \$dbid ORDER BY dbid ASC LIMIT \$count) ORDER BY dbid DESC;
SQL
    # The rows each page returns, to compare with and without the extra index.
    sqlite3 "$db" <<SQL | md5sum | sed 's/^/  pages digest /'
.parameter init
.parameter set \$me '$me'
.parameter set \$jid '$jid'
.parameter set \$dbid $mid
.parameter set \$count 20
SELECT group_concat(dbid) FROM (SELECT dbid FROM message WHERE $where ORDER BY dbid DESC LIMIT \$count);
SELECT group_concat(dbid) FROM (SELECT dbid FROM message WHERE $where AND dbid < \$dbid ORDER BY dbid DESC LIMIT \$count);
SELECT group_concat(dbid) FROM (SELECT dbid FROM message WHERE $where AND dbid > \$dbid ORDER BY dbid ASC LIMIT \$count);
SQL
  done
done
